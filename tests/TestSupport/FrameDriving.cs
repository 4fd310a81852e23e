using Quorindal.Engine;

namespace Quorindal.TestSupport;

public static class FrameDriving
{
    /// <summary>
    /// Calls <paramref name="update"/> once a frame until <paramref name="done"/> holds, each frame moving the clock by
    /// <paramref name="frameSeconds"/>; no frame follows the update after which it holds. Fails after
    /// <paramref name="timeoutSeconds"/> of wall time.
    /// </summary>
    public static void Drive(this HeadlessHost host, Action update, Func<bool> done, double timeoutSeconds = 10, double frameSeconds = HeadlessHost.FrameSeconds) =>
        host.RunUntil(() =>
        {
            if (done()) return true;
            update();
            return done();
        }, timeoutSeconds, frameSeconds);
}
