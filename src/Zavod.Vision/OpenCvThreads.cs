using OpenCvSharp;

namespace Zavod.Vision;

/// <summary>
/// OpenCV's own thread pool is one per process: while any holder of <see cref="Serial"/> is alive,
/// OpenCV runs each call on the thread that makes it; the last holder to end puts the pool back.
/// Its fan-out costs more than it saves on the small pictures of a camera frame, and on a loaded
/// machine a call waits for whichever of its helper threads the system has put aside, so a call of
/// a few hundred microseconds takes ten milliseconds and more.
/// </summary>
public static class OpenCvThreads
{
    private static readonly object Gate = new();
    private static int holders;
    private static int poolThreads;

    public static IDisposable Serial()
    {
        lock (Gate)
        {
            if (holders++ == 0)
            {
                poolThreads = Cv2.GetNumThreads();
                Cv2.SetNumThreads(1);
            }
        }
        return new Holder();
    }

    private sealed class Holder : IDisposable
    {
        private int released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref released, 1) != 0)
            {
                return;
            }

            lock (Gate)
            {
                if (--holders == 0)
                {
                    Cv2.SetNumThreads(poolThreads);
                }
            }
        }
    }
}
