using Eggfall.App;
using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Replays;

/// <summary>
/// Plays a replay in a game of its own, headless, as fast as the machine runs it: its own engine,
/// session, data folder (made for it and removed after) and random source, so it can run on any
/// thread beside the game being played. Says whether the game gives what the replay claims.
/// </summary>
public static class ReplayVerifier
{
    /// <summary>Null when <paramref name="replay"/> plays to what it claims; otherwise why not.</summary>
    public static string? Check(Replay replay, ContentLibrary content)
    {
        var folder = Directory.CreateTempSubdirectory("eggfall-check-").FullName;
        try
        {
            ReplayPlayer.PrepareDataFolder(replay, folder);
            var engine = new Engine(new EngineOptions { DataDirectory = folder, Seed = replay.Seed, Content = content, LogToConsole = false });
            var loop = new GameLoop(engine);
            GameApp.RegisterScenes(engine);
            if (ReplayPlayer.Refusal(replay, engine.Scenes.List) is { } refused) return refused;
            engine.OpenUrl = _ => false;
            engine.Scenes.BackgroundBudget = TimeSpan.MaxValue;
            if (replay.Autoplay)
                engine.Scenes.SceneChanged += scene =>
                {
                    if (scene.FindObjectOfType<LevelRules>(includeInactive: true) is { } rules) rules.GameObject.AddComponent<AutoPlayer>();
                };
            var player = new ReplayPlayer(replay);
            player.Attach(engine, loop);
            engine.Scenes.LoadNow(replay.Start.Scene);
            float dt = 1f / replay.StepsPerSecond;
            for (long i = 0; i < replay.Steps && !engine.Display.QuitRequested && player.Fault is null; i++) loop.Step(dt);
            if (player.InputFault() is { } input) return input;
            if (player.Fed < replay.Steps && !engine.Display.QuitRequested) return $"it stopped after {player.Fed} of its {replay.Steps} steps";
            return ReplayOutcome.Of(engine).DifferenceFrom(replay.Outcome);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
