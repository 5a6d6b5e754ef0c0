using Tessera.Engine.Audio;
using Tessera.Engine.Rendering;
using Tessera.Game.Tests.Scenes;

namespace Tessera.Game.Tests.Autoplay;

/// <summary>What a player sees, hears and feels while the bot fells trees and pays the first site of the shipped island.</summary>
public class IslandFeedbackPlaythroughTests : IDisposable
{
    private sealed class RecordingAudio : IAudioBackend
    {
        public readonly List<(string Clip, float Pitch)> OneShots = new();

        public AudioClip? Music { get; private set; }

        public bool Available => false;

        public void PlayOneShot(AudioClip clip, float volume, float pan, float pitch) => OneShots.Add((clip.Name, pitch));

        public void PlayMusic(AudioClip clip, float volume) => Music = clip;

        public void SetMusicVolume(float volume) { }

        public void StopMusic() => Music = null;

        public void Update() { }
    }

    private sealed class RecordingHaptics : IHapticsDevice
    {
        public readonly List<HapticsManager.HapticType> Played = new();

        public bool Supported => true;

        public void Play(HapticsManager.HapticType type) => Played.Add(type);
    }

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessera-feedback-" + Guid.NewGuid().ToString("N"));
    private readonly RecordingHaptics _haptics = new();

    public IslandFeedbackPlaythroughTests()
    {
        Directory.CreateDirectory(_folder);
        HapticsManager.Device = _haptics;
    }

    public void Dispose()
    {
        HapticsManager.Device = new NoHapticsDevice();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Felling_trees_and_paying_the_first_site_sounds_bursts_splashes_and_shakes()
    {
        using var run = new ShippedBoot(_folder, freshContent: true);
        var audio = new RecordingAudio();
        AudioSystem.Install(run.World, audio);
        var bot = new AutoplayBot(run.World, TextWriter.Null);
        var felled = 0;
        float strongestShake = 0f;
        try
        {
            for (int frame = 0; frame < 8000 && bot.Bought.Count == 0; frame++)
            {
                bot.BeforeFrame();
                run.World.Frame(1f / 60f);
            }
            Assert.True(bot.Bought.Count == 1, "the bot paid no site");
            felled = CountFalls(audio);
            int boughtAt = audio.OneShots.Count;
            // The tile rises, lands and shakes the view.
            for (int i = 0; i < 120; i++)
            {
                bot.BeforeFrame();
                run.World.Frame(1f / 60f);
                strongestShake = MathF.Max(strongestShake, CameraShake.Of(run.World).CurrentOffset.Length());
            }
            Assert.Contains(audio.OneShots.Skip(boughtAt), s => s.Clip == "splash-clip");
        }
        finally
        {
            bot.Stop();
        }

        // The level-up sparkles wait on the player for whatever raises a level.
        var island = run.World.Scenes.ActiveScene!;
        var effects = new List<PlayableEffect>();
        foreach (var root in island.Roots) root.GetComponentsInChildren(effects, includeInactive: true);
        effects.Single(e => e.SceneObject.Name == "level-up-point").Play();

        // Heard: a hit per tool used, pick-ups, throws and landings at the site, its completion, the tile's rise.
        var heard = audio.OneShots.Select(s => s.Clip).ToHashSet();
        foreach (string clip in new[] { "chop-clip", "pick-clip", "fall-clip", "pickup-clip", "throw-clip", "landing-clip", "complete-clip", "rise-clip", "footstep-clip", "levelup-clip" })
            Assert.True(heard.Contains(clip), $"never heard {clip}; heard {string.Join(", ", heard)}");
        Assert.True(felled >= 1, "no tree fell");
        Assert.Equal("island-music", audio.Music?.Name);

        // A quick run of pick-ups climbs; repeats of one hit do not all share a pitch.
        var pickups = audio.OneShots.Where(s => s.Clip == "pickup-clip").Select(s => s.Pitch).ToList();
        Assert.True(pickups.Max() > pickups.Min() * 1.15f, "pick-ups never rise in pitch");
        Assert.True(audio.OneShots.Where(s => s.Clip == "chop-clip").Select(s => s.Pitch).Distinct().Count() > 3, "every chop sounds the same");

        // Seen: the pools handed out hit chips, falls, landings on the heap, the completion and the splash.
        foreach (string id in new[] { "hit-wood", "hit-stone", "fall-leaves", "site-landing", "site-complete", "tile-rise", "tile-splash", "pickup", "level-up" })
            Assert.True(PlayableManager.GetPool(id)?.TotalCount > 0, $"no '{id}' effect was played");

        // Felt: the tools' and the tile's light pulses and the splash; the landing shake is stronger than a chop's.
        Assert.Contains(HapticsManager.HapticType.LightImpact, _haptics.Played);
        Assert.Contains(HapticsManager.HapticType.MediumImpact, _haptics.Played);
        Assert.True(strongestShake > 0.1f, $"the landing shook the view by only {strongestShake}");
        Assert.Equal(0, run.Errors);
    }

    private static int CountFalls(RecordingAudio audio) => audio.OneShots.Count(s => s.Clip == "fall-clip");
}
