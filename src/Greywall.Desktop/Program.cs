/*
 * Runs the desktop program from command line to exit code: parse options, check the input script,
 * start the game, run the headless or windowed loop, then close the log. Exit code 2 means bad
 * arguments or script, 1 a failed start, and 0 help; otherwise the loop chooses it.
 */
using Greywall.Desktop;
using Greywall.Desktop.Window;

Options options;
try
{
    options = Options.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(Options.HelpText);
    return 0;
}

// A broken input script is reported before any window opens.
if (options.InputFile != null)
{
    try
    {
        // The loaded script is discarded, since this call only checks that it can be read.
        Greywall.Engine.Hosting.InputScript.Load(options.InputFile);
    }
    catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"Cannot read the input script: {e.Message}");
        return 2;
    }
}

GameBoot boot;
try
{
    boot = GameBoot.Start(options, args);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
{
    Console.Error.WriteLine($"Cannot start: {e.Message}");
    return 1;
}

int code = options.Headless ? HeadlessLoop.Run(options, boot) : DesktopLoop.Run(options, boot);
boot.Log.Info($"Exit {code}.");
boot.Log.Dispose();
return code;
