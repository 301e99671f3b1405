using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// The bare baseline the benchmark compares the game with: a MonoGame DesktopGL window with the
// game's settings (1280x720, vertical sync, fixed 60 Hz steps, resizable, HiDef) drawing what a
// level draws, from 2048x2048 atlas pages and with nothing else: the sky, the far scenery and the
// ground across the whole window, then N sprites of a falling object's or a button's size. Prints
// the time from process start to its first frame drawn. `--exit` only starts and stops .NET (the
// floor for a headless run).
// Usage: Eggfall.Bare [--exit] [--seconds S] [--sprites N]
if (args.Contains("--exit")) return 0;
double seconds = 1;
int sprites = 60;
for (int i = 0; i + 1 < args.Length; i++)
{
    if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
    if (args[i] == "--sprites") sprites = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
}
using var game = new BareGame(seconds, sprites);
game.Run();
return 0;

internal sealed class BareGame : Game
{
    private readonly GraphicsDeviceManager _graphics;
    private readonly double _seconds;
    private readonly int _count;
    private readonly Vector2[] _at;
    private readonly Rectangle[] _source;
    private SpriteBatch? _batch;
    private Texture2D? _page;
    private double _time;
    private bool _drawn;

    public BareGame(double seconds, int count)
    {
        _seconds = seconds;
        _count = count;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 1280,
            PreferredBackBufferHeight = 720,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false,
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferMultiSampling = false,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        IsMouseVisible = true;
        Window.Title = "Bare";
        Window.AllowUserResizing = true;
        var random = new Random(3);
        _at = new Vector2[count];
        _source = new Rectangle[count];
        for (int i = 0; i < count; i++)
        {
            _at[i] = new Vector2(random.Next(0, 1200), random.Next(0, 660));
            int size = 40 + random.Next(0, 80);
            _source[i] = new Rectangle(random.Next(0, 2048 - size), random.Next(0, 2048 - size), size, size);
        }
    }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        _page = new Texture2D(GraphicsDevice, 2048, 2048, false, SurfaceFormat.Color);
        var pixels = new Color[2048 * 2048];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color((byte)i, (byte)(i >> 8), (byte)(i >> 16), (byte)255);
        _page.SetData(pixels);
    }

    protected override void Update(GameTime gameTime)
    {
        _time += gameTime.ElapsedGameTime.TotalSeconds;
        if (_time >= _seconds && _drawn) Exit();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.CornflowerBlue);
        _batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        // Layers across the window, as a level's sky, scenery and ground are (scaled up from the page).
        var window = new Rectangle(0, 0, GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        _batch.Draw(_page!, window, new Rectangle(0, 0, 1728, 720), Color.White);
        _batch.Draw(_page!, new Rectangle(0, window.Height * 2 / 5, window.Width, window.Height / 4), new Rectangle(0, 720, 1728, 260), Color.White);
        _batch.Draw(_page!, new Rectangle(0, window.Height * 4 / 5, window.Width, window.Height / 5), new Rectangle(0, 980, 1728, 200), Color.White);
        for (int i = 0; i < _count; i++) _batch.Draw(_page!, _at[i], _source[i], Color.White);
        _batch.End();
        base.Draw(gameTime);
        if (!_drawn)
        {
            _drawn = true;
            Console.WriteLine($"firstFrameMs {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0}");
        }
    }
}
