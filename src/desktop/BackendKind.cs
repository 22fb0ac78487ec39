using Kraken.Platform;

namespace Kraken.Desktop;

/// <summary>
/// How one kind of back end is brought up: what stops it from opening, the screen the game starts
/// with, and opening it on a run's engine. <see cref="For"/> is the one place the kind is chosen.
/// </summary>
internal abstract class BackendKind
{
    public static readonly BackendKind Headless = new HeadlessKind();

    public static readonly BackendKind Window = new WindowKind();

    /// <summary>A window unless the run is headless: a null window, the engine's silent audio and scripted input otherwise.</summary>
    public static BackendKind For(LaunchOptions options) => options.Headless ? Headless : Window;

    /// <summary>Why it cannot open here, as the message to print, or null. Checked before anything of the run is made.</summary>
    public abstract string? Problem();

    /// <summary>The screen the engine is made with (the window may then take another size).</summary>
    public abstract (int Width, int Height) Screen(LaunchOptions options);

    /// <summary>Opens the back end on the run's engine, marking its phases in <paramref name="startup"/>.</summary>
    public abstract IGameBackend Open(Engine engine, LaunchOptions options, HostSettings settings, StartupTimes startup);

    private sealed class HeadlessKind : BackendKind
    {
        public override string? Problem() => null;

        public override (int Width, int Height) Screen(LaunchOptions options) => (options.Width ?? 720, options.Height ?? 1280);

        public override IGameBackend Open(Engine engine, LaunchOptions options, HostSettings settings, StartupTimes startup) => new NoWindowBackend();
    }

    private sealed class WindowKind : BackendKind
    {
        // Without a display, opening the window would end the process with nothing to catch.
        public override string? Problem() => DisplayProbe.Problem() is { } problem ? DisplayProbe.Message(problem) : null;

        public override (int Width, int Height) Screen(LaunchOptions options) => (options.Width ?? 450, options.Height ?? 800);

        public override IGameBackend Open(Engine engine, LaunchOptions options, HostSettings settings, StartupTimes startup) =>
            WindowBackend.Open(engine, options, settings, startup);
    }
}
