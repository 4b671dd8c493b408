using Handful.Platform.Host;

namespace Handful.Desktop.Window;

/// <summary>The window's keyboard and mouse as the frame driver's device (a script replaying over it takes the pointer's place).</summary>
internal sealed class WindowInput(RaylibInput input, bool scripted) : IFrameInput
{
    public void BeginFrame(Engine engine) => input.BeginFrame(engine, scripted);

    public void Poll(Engine engine) => input.PollNow(engine, scripted);
}
