using Eggfall.App;
using Eggfall.Platform.Desktop;
using Eggfall.Scenes;
using Eggfall.Settings;

namespace Eggfall;

public static class Program
{
    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        CommandLine cmd;
        try
        {
            cmd = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine($"Eggfall: {e.Message}");
            return 2;
        }
        if (cmd.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (cmd.Version)
        {
            Console.WriteLine($"Eggfall {GameVersion.Text}");
            return 0;
        }
        GameApp app;
        try
        {
            app = new GameApp(cmd);
            app.Start();
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine($"Eggfall: {e.Message}");
            return 2;
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine($"Eggfall: {e.Message}");
            return 1;
        }
        if (cmd.Headless)
        {
            app.RunHeadless();
            app.Finish();
            return 0;
        }
        try
        {
            // The command line wins over the window mode stored from the last run.
            var (storedFull, storedSize) = PlayerSettings.StoredWindow(app.Engine.Prefs);
            var (width, height) = cmd.SizeGiven ? (cmd.Width, cmd.Height) : storedSize ?? (cmd.Width, cmd.Height);
            bool fullscreen = cmd.Fullscreen ?? storedFull ?? false;
            app.Engine.Display.IsFullscreen = fullscreen;
            app.Engine.Display.WindowWidth = width;
            app.Engine.Display.WindowHeight = height;
            var options = new DesktopOptions
            {
                Width = width,
                Height = height,
                Fullscreen = fullscreen,
                StopAfterSeconds = cmd.Seconds,
                ScreenshotPath = cmd.ScreenshotFile is null ? null : Path.GetFullPath(cmd.ScreenshotFile),
                FocusLost = () => PauseOnFocusLoss(app),
                OnFirstFrameDrawn = t => app.FirstFrame = t,
            };
            int code = DesktopHost.Run(app.Engine, app.Loop, options);
            app.Finish();
            return code;
        }
        catch (NoDisplayException)
        {
            Console.Error.WriteLine("Eggfall needs a display: run it on a desktop, or use --headless");
            return 1;
        }
    }

    /// <summary>A game loses focus: it pauses itself through its pause window.</summary>
    private static void PauseOnFocusLoss(GameApp app)
    {
        var pauseButton = app.Engine.ActiveScene?.FindByName("Pause Button");
        if (pauseButton is null || !pauseButton.ActiveInHierarchy) return;
        if (GameParts.Of(app.Engine.ActiveScene) is not { } ui || ui.Pause.paused || ui.Score.gameOver) return;
        pauseButton.GetComponent<Eggfall.Platform.Button>()?.Press();
    }
}
