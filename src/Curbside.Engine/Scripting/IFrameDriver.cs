namespace Curbside.Engine.Scripting;

/// <summary>
/// Something that steers the running game from outside, frame by frame: a scripted run.
/// The host calls <see cref="BeforeFrame"/> before each world frame, after it has read the devices
/// (so the driver's input wins), and <see cref="AfterFrame"/> after the frame has been drawn (so
/// screenshots show it). The host stops once <see cref="Finished"/> is true.
/// </summary>
public interface IFrameDriver
{
    void BeforeFrame();
    void AfterFrame();
    bool Finished { get; }
    /// <summary>0: ran to its end; 1: an expectation failed; 2: a bad line or a path that names nothing.</summary>
    int ExitCode { get; }
    /// <summary>
    /// How many frames the host runs for this tick of its clock: 1 normally, 0 to hold the world
    /// still (a paused replay: the host only feeds the devices and draws), 2 for double speed.
    /// </summary>
    int FramesPerTick => 1;
}
