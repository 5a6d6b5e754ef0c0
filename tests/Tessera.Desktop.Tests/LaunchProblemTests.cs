/*
 * Starts the program with paths that cannot be used and checks how it responds. An unusable
 * content or data folder must end the run with the usage error code and a message naming the path,
 * whereas a log that cannot be opened must only be mentioned while the frames still run. Each test
 * creates its obstacle in the temp folder and passes it in through the shared
 * CommandLineTests.Run.
 */
using Tessera.Desktop;

namespace Tessera.Desktop.Tests;

/// <summary>Folders and files given or found at launch that cannot be used: said plainly, never a stack trace.</summary>
public class LaunchProblemTests
{
    private static (int Code, string Output, string Error) Run(params string[] args) => CommandLineTests.Run(args);

    /// <summary>
    /// Validation alone and a normal headless start must both reject the folder; the test appends
    /// the same --content argument to each.
    /// </summary>
    [Theory]
    [InlineData("--validate-content")]
    [InlineData("--headless", "--frames", "1")]
    public void A_content_folder_that_does_not_exist_is_reported_and_exits_2(params string[] args)
    {
        // The new GUID keeps the path from matching an existing folder, and since nothing is
        // created there is nothing to clean up.
        string missing = Path.Combine(Path.GetTempPath(), "tessera-no-such-content-" + Guid.NewGuid().ToString("N"));
        var (code, output, error) = Run([.. args, "--content", missing]);
        Assert.Equal(CommandLine.UsageError, code);
        Assert.Contains(missing, error);
        Assert.DoesNotContain("fine", output);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_reported_and_exits_2()
    {
        // GetTempFileName creates the file on disk, so the "sub" folder requested below would need
        // a file as its parent and cannot be made.
        string file = Path.GetTempFileName();
        try
        {
            var (code, output, error) = Run("--headless", "--frames", "1", "--data-dir", Path.Combine(file, "sub"));
            Assert.Equal(CommandLine.UsageError, code);
            Assert.StartsWith("tessera: the data folder", error);
            Assert.Contains(file, error);
            Assert.DoesNotContain("Ran ", output);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_is_reported_and_the_game_runs_on()
    {
        string folder = Path.Combine(Path.GetTempPath(), "tessera-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "tessera.log")); // a folder where the file would go
        try
        {
            var (code, output, error) = Run("--headless", "--frames", "2", "--data-dir", folder);
            Assert.Equal(0, code);
            Assert.Contains("Ran 2 frames.", output);
            // The problem shows up only as text on the error stream; the exit code stays 0.
            Assert.Contains("tessera.log", error);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
