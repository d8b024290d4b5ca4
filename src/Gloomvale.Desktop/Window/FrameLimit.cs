using Gloomvale.Engine;

namespace Gloomvale.Desktop;

/// <summary>
/// When the program's loop stops: after <c>--frames N</c>, on <see cref="Application.Quit"/>, or on an
/// interrupt or terminate signal.
/// </summary>
internal sealed class FrameLimit : IDisposable
{
    private readonly int maxFrames;
    private readonly List<IDisposable> signals = [];
    private volatile bool signalled;
    private int frames;

    public FrameLimit(CommandLine commandLine)
    {
        maxFrames = commandLine.FrameCount;
        foreach (var sig in new[] { System.Runtime.InteropServices.PosixSignal.SIGINT, System.Runtime.InteropServices.PosixSignal.SIGTERM })
        {
            try
            {
                signals.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(sig, ctx =>
                {
                    // The loop ends the frame it is in and shuts down cleanly.
                    ctx.Cancel = true;
                    signalled = true;
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
    }

    public int Frames => frames;

    public void CountFrame() => frames++;

    public bool Done => signalled || Application.isQuitting || (maxFrames >= 0 && frames >= maxFrames);

    public void Dispose()
    {
        foreach (IDisposable s in signals) s.Dispose();
        signals.Clear();
    }
}
