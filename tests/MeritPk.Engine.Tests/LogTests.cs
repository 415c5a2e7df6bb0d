/*
 * Checks the three logs (GameLog, MemoryLog and DiagnosticLog) for whole lines under concurrent
 * writing, and GameLog's files for rolling over, sharing and failure. The threaded tests work as a
 * pair: WriteFromThreads produces lines that carry their thread, number and a long filler, and
 * AssertAllWhole takes them apart again. Files are read either after the log is disposed or
 * through LinesOf, which can open one still being written.
 */
using System.Globalization;
using MeritPk.Engine.Logging;

namespace MeritPk.Engine.Tests;

public sealed class LogTests : IDisposable
{
    private const int Threads = 8;
    private const int LinesPerThread = 400;

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>Writes from several threads at once, each thread its own numbered lines; long lines make a torn write likely.</summary>
    private static void WriteFromThreads(Action<string> write)
    {
        // Holds the threads until all have started, so that their writes really overlap.
        using var start = new Barrier(Threads);
        var threads = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            // Thread 3 writes "t3 n17 ddd…" with 200 letters. The text has exactly two spaces,
            // which AssertAllWhole relies on when it splits.
            for (int i = 0; i < LinesPerThread; i++) write($"t{t} n{i} {new string((char)('a' + t), 200)}");
        })).ToList();
        threads.ForEach(thread => thread.Start());
        threads.ForEach(thread => thread.Join());
    }

    /// <summary>Every line arrived once, whole, and each thread's lines in the order it wrote them.</summary>
    private static void AssertAllWhole(IReadOnlyList<string> lines, Func<string, string> textOf)
    {
        Assert.Equal(Threads * LinesPerThread, lines.Count);
        // Holds the number expected next from each thread. After "t2 n0" and "t2 n1" the entry for
        // thread 2 is 2, so a following "t2 n3" (one lost) or "t2 n1" (one repeated) fails.
        var next = new int[Threads];
        foreach (string line in lines)
        {
            string text = textOf(line);
            string[] parts = text.Split(' ');
            Assert.Equal(3, parts.Length);
            int thread = int.Parse(parts[0][1..], CultureInfo.InvariantCulture);
            Assert.Equal($"n{next[thread]}", parts[1]);
            Assert.Equal(new string((char)('a' + thread), 200), parts[2]);
            next[thread]++;
        }
        // The total of 3200 alone would also fit 401 lines from one thread and 399 from another.
        Assert.All(next, count => Assert.Equal(LinesPerThread, count));
    }

    [Fact]
    public void Game_log_lines_from_several_threads_reach_the_console_and_the_file_whole()
    {
        string file = _folder.Combine(Path.Combine("state", "merit-pk.log"));
        // StringWriter does no locking of its own, so the log has to let one thread in at a time.
        var console = new StringWriter();
        // Disposed before the file is read, so that all lines are written out and the file is
        // released.
        using (var log = new GameLog(file, console)) WriteFromThreads(log.Log);

        AssertAllWhole(File.ReadAllLines(file), line => line);
        AssertAllWhole(console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries), line => line);
    }

    [Fact]
    public void Memory_log_lines_from_several_threads_arrive_whole()
    {
        var log = new MemoryLog();
        WriteFromThreads(log.Log);
        AssertAllWhole(log.Lines, line => line);
    }

    [Fact]
    public void Diagnostic_lines_from_several_threads_arrive_whole_each_with_time_and_level()
    {
        var output = new StringWriter();
        var log = new DiagnosticLog(output);
        WriteFromThreads(text => log.Error(text));

        string[] lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        AssertAllWhole(lines, line =>
        {
            // The time takes 23 characters (10 for the date, a space, 12 for the time), the level
            // with its spaces 7 more. The text thus starts at 30, and only that goes on to the
            // common check.
            Assert.True(DateTime.TryParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture, DateTimeStyles.None, out _), line);
            Assert.Equal(" ERROR ", line[23..30]);
            return line[30..];
        });
    }

    [Fact]
    public void A_diagnostic_line_carries_the_error_message_and_its_trace()
    {
        Exception error;
        try
        {
            // Thrown for real, because an exception has no stack trace until it is thrown. The one
            // at the end is only constructed, so it formats to a single line.
            throw new IOException("connection reset");
        }
        catch (IOException e)
        {
            error = e;
        }
        var time = new DateTime(2026, 3, 4, 5, 6, 7, 89);

        Assert.Equal("2026-03-04 05:06:07.089 ERROR 重连失败", DiagnosticLog.Format(time, "重连失败", null));
        string[] lines = DiagnosticLog.Format(time, "重连失败", error).Split(Environment.NewLine);
        Assert.Equal("2026-03-04 05:06:07.089 ERROR 重连失败 IOException: connection reset", lines[0]);
        Assert.Contains(nameof(A_diagnostic_line_carries_the_error_message_and_its_trace), lines[1]);
        Assert.Equal("2026-03-04 05:06:07.089 ERROR x IOException: not thrown", DiagnosticLog.Format(time, "x", new IOException("not thrown")));
    }

    [Fact]
    public void The_game_log_keeps_writing_to_the_console_once_its_file_is_closed()
    {
        string file = _folder.Combine("merit-pk.log");
        var console = new StringWriter();
        var log = new GameLog(file, console);
        log.Log("登录");
        log.Dispose();

        // Must neither throw nor reach the closed file, which is still expected to hold one line.
        log.Log("msgID:10002");

        Assert.Equal(["登录"], File.ReadAllLines(file));
        Assert.Contains("msgID:10002", console.ToString());
    }

    [Fact]
    public void A_log_file_that_cannot_take_more_is_reported_once_and_dropped()
    {
        // Writes to this Linux device fail as if the disk were full. Where it does not exist, the
        // test passes without checking anything.
        if (!File.Exists("/dev/full")) return;
        // Through a link of its own, so the log's lock file lies in the test's folder rather than in /dev.
        string full = _folder.Combine("merit-pk.log");
        File.CreateSymbolicLink(full, "/dev/full");
        var console = new StringWriter();
        using var log = new GameLog(full, console);

        log.Log("first");
        log.Log("second");

        string[] lines = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("first", lines[0]);
        Assert.StartsWith("log file write failed", lines[1]);
        Assert.Equal("second", lines[2]);
        // A second attempt at the file would have added another failure line; three lines mean
        // that it was given up after the first.
        Assert.Equal(3, lines.Length);
    }

    /// <summary>
    /// Shares the file for writing and deleting, because a log may still hold it open;
    /// File.ReadAllLines would ask for a share that Windows refuses beside a writer.
    /// </summary>
    private static string[] LinesOf(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(file);
        return reader.ReadToEnd().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void Each_launch_starts_a_new_file_and_keeps_only_the_last_few()
    {
        string file = _folder.Combine("merit-pk.log");
        // Kept counts the old files beside the current one. After five runs that leaves run 5, run
        // 4 in ".1" and run 3 in ".2". The size limit of 1 MiB is far beyond these short lines, so
        // only the launches roll the file.
        var limits = new LogLimits(MaxBytes: 1 << 20, Kept: 2);
        for (int run = 1; run <= 5; run++)
        {
            // Disposed at the end of each turn; a log still open would keep the name, and the next
            // would write to another file.
            using var log = new GameLog(file, TextWriter.Null, limits);
            log.Log($"run {run}");
        }

        Assert.Equal(["run 5"], LinesOf(file));
        Assert.Equal(["run 4"], LinesOf(file + ".1"));
        Assert.Equal(["run 3"], LinesOf(file + ".2"));
        Assert.False(File.Exists(file + ".3"));
    }

    [Fact]
    public void A_file_that_reaches_its_size_rolls_over_and_every_line_stays_whole_in_one_file()
    {
        string file = _folder.Combine("merit-pk.log");
        var limits = new LogLimits(MaxBytes: 1000, Kept: 2);
        using (var log = new GameLog(file, TextWriter.Null, limits))
        {
            // Chinese lines: the size counts bytes, not characters.
            for (int i = 0; i < 200; i++) log.Log($"{i:D3} 客户端 {new string('x', 20)}");
        }

        // Oldest first, so that joining their lines gives the order of writing.
        string[] files = [file + ".2", file + ".1", file];
        // In UTF-8 a line is 34 bytes but 28 characters, since each Chinese character takes three
        // bytes. With a one-byte newline, counting characters would let 34 lines into a file,
        // which is 1190 bytes and over the limit.
        Assert.All(files, f => Assert.True(new FileInfo(f).Length <= limits.MaxBytes, $"{f}: {new FileInfo(f).Length} bytes"));
        Assert.False(File.Exists(file + ".3"));
        // The newest lines are kept, in order, across the files; the oldest have gone.
        string[] kept = [.. files.SelectMany(LinesOf)];
        Assert.Equal("199", kept[^1][..3]);
        // The kept lines must run without a gap up to 199: if 70 were kept, they are 130 to 199. A
        // line lost at a rollover breaks the sequence.
        Assert.Equal(Enumerable.Range(200 - kept.Length, kept.Length).Select(i => $"{i:D3}"), kept.Select(line => line[..3]));
        Assert.All(kept, line => Assert.EndsWith(new string('x', 20), line));
    }

    [Fact]
    public void Two_logs_on_one_file_never_share_it_and_the_second_says_where_it_writes()
    {
        string file = _folder.Combine("merit-pk.log");
        var firstConsole = new StringWriter();
        var secondConsole = new StringWriter();
        // Stays open to the end of the test, so its claim on the name holds for both later logs.
        using var first = new GameLog(file, firstConsole);
        using (var second = new GameLog(file, secondConsole))
        {
            string secondFile = _folder.Combine("merit-pk-2.log");
            Assert.Equal(secondFile, second.FilePath);
            Assert.StartsWith($"log file {file} is in use by another process: this one logs to {secondFile}", secondConsole.ToString());
            WriteFromThreadsOf(first, second);
            Assert.All(LinesOf(file), line => Assert.StartsWith("first ", line));
            // This file begins with one line that did not come from the writing thread, hence the
            // Skip here and the minus one below.
            Assert.All(LinesOf(secondFile).Skip(1), line => Assert.StartsWith("second ", line));
            Assert.Equal(Threads * LinesPerThread, LinesOf(secondFile).Length - 1);
        }

        // The second slot is free again once its log has closed; the first stays taken while its log runs.
        using var third = new GameLog(file, TextWriter.Null);
        // The second log's name is given out again rather than a further number, as its claim
        // ended when it was disposed.
        Assert.Equal(_folder.Combine("merit-pk-2.log"), third.FilePath);
        Assert.Equal(file, first.FilePath);
    }

    private static void WriteFromThreadsOf(GameLog first, GameLog second)
    {
        // One thread for each log, each writing 3200 lines, so the two logs are busy at the same
        // time.
        var threads = new[] { (first, "first"), (second, "second") }.Select(pair => new Thread(() =>
        {
            for (int i = 0; i < Threads * LinesPerThread; i++) pair.Item1.Log($"{pair.Item2} {i}");
        })).ToList();
        threads.ForEach(thread => thread.Start());
        threads.ForEach(thread => thread.Join());
    }

    [Fact]
    public void Trace_lines_go_to_the_file_only()
    {
        string file = _folder.Combine("merit-pk.log");
        var console = new StringWriter();
        using (var log = new GameLog(file, console))
        {
            log.Log("客户端：127.0.0.1:8200已连接");
            log.Trace("msgID:20004len:161");
        }

        Assert.Equal(["客户端：127.0.0.1:8200已连接", "msgID:20004len:161"], LinesOf(file));
        Assert.Equal("客户端：127.0.0.1:8200已连接" + Environment.NewLine, console.ToString());
        // With MemoryLog a trace ends up in Lines, where logged lines go too, so a test that
        // compares Lines sees both.
        var memory = new MemoryLog();
        ((IGameLog)memory).Trace("msgID:1len:2");
        Assert.Equal(["msgID:1len:2"], memory.Lines);
    }
}
