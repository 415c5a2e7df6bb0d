using System.Runtime.InteropServices;

namespace MeritPk.Desktop.Hosting;

/// <summary>
/// The system's sleep at its finest: nanosleep where there is one (Thread.Sleep counts whole milliseconds),
/// and on Windows, while the game runs, the timer raised to 1 ms steps from its default 15.6 ms.
/// </summary>
internal static class SystemTimer
{
    private static bool s_nanosleepMissing = OperatingSystem.IsWindows();

    public static void Sleep(TimeSpan time)
    {
        if (time <= TimeSpan.Zero) return;
        if (!s_nanosleepMissing)
        {
            var request = new Timespec { Seconds = time.Ticks / TimeSpan.TicksPerSecond, Nanoseconds = time.Ticks % TimeSpan.TicksPerSecond * 100 };
            try
            {
                // Interrupted by a signal, it returns early; the pacer yields for the rest.
                nanosleep(ref request, IntPtr.Zero);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                s_nanosleepMissing = true;
            }
        }
        Thread.Sleep((int)time.TotalMilliseconds);
    }

    /// <summary>Raises the Windows timer's resolution until disposed; elsewhere does nothing.</summary>
    public static IDisposable RaiseResolution() => OperatingSystem.IsWindows() && TryTimePeriod(begin: true) ? new Raised() : new Raised(done: true);

    private static bool TryTimePeriod(bool begin)
    {
        try
        {
            return (begin ? timeBeginPeriod(1) : timeEndPeriod(1)) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private sealed class Raised(bool done = false) : IDisposable
    {
        private bool _done = done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            TryTimePeriod(begin: false);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int nanosleep(ref Timespec request, IntPtr remaining);

    [DllImport("winmm")]
    private static extern uint timeBeginPeriod(uint milliseconds);

    [DllImport("winmm")]
    private static extern uint timeEndPeriod(uint milliseconds);
}
