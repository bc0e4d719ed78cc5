using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra;
using Myra.Graphics2D.UI;

namespace Ruva.Bench;

/// <summary>
/// The start-up baseline: a bare MonoGame window with a Myra desktop of the app's size and one label, which
/// saves its screenshot as the app's --screenshot does (once the window's surface has settled, the same
/// number of frames) and exits. Run as a process of its own: <c>Ruva.Bench --bare-window FILE</c>.
/// </summary>
public sealed class BareWindow : Game
{
    public const string Argument = "--bare-window";

    // As the app: the GL surface follows the window's size after this many presented frames.
    private const int SurfaceFrames = 12;

    private readonly string _path;
    private Desktop? _desktop;
    private int _frames;

    private BareWindow(string path)
    {
        _path = path;
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = Ruva.App.RuvaGame.DefaultWidth,
            PreferredBackBufferHeight = Ruva.App.RuvaGame.DefaultHeight,
            SynchronizeWithVerticalRetrace = true,
        };
        // Frames at the app's rate, so that the settling frames take as long as the app's.
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60);
        InactiveSleepTime = TimeSpan.Zero;
        Window.Title = "bare";
    }

    public static int Run(string path)
    {
        using var game = new BareWindow(path);
        game.Run();
        return 0;
    }

    protected override void LoadContent()
    {
        MyraEnvironment.Game = this;
        _desktop = new Desktop { Root = new Label { Text = "Sign in", HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center } };
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.DarkSlateGray);
        _desktop!.Render();
        base.Draw(gameTime);
        if (++_frames <= SurfaceFrames) return;
        var (width, height) = (GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        var pixels = new Color[width * height];
        GraphicsDevice.GetBackBufferData(pixels);
        Ruva.App.RuvaGame.WritePng(_path, pixels, width, height);
        Console.WriteLine($"Saved {_path}");
        Exit();
    }
}
