/*
 * Passes the arguments to CommandLine.Run and exits with its result.
 */
using System.CommandLine;
using Tessera.Desktop;

return CommandLine.Run(args);
