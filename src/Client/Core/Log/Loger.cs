using System.Diagnostics;

namespace Client.Core;

/// <summary>
/// The leveled logger. Nothing is written until <see cref="SetInfo"/> configures it. Lines read
/// "{HH:mm:ss.ff} +({cost} ms) [{no}] {tag} {text}" and go to the console and, when file output is on, to
/// "{0:yyyyMMddHH}_{1}.log" files under persistent data + "/Logs/". Every member may be called from any thread.
/// </summary>
public static class Loger
{
    private static readonly object _watchLock = new();
    private static readonly Stopwatch _timeWatch = new();
    private static readonly object _lifeLock = new();
    private static volatile string? _outputDir;
    private static volatile ILogDirector? _director;
    private static long _logNo;
    private static volatile bool _logThread;
    private static int _exitHooked;

    /// <summary>The director's level; <see cref="LogLevel.Off"/> while there is none.</summary>
    public static LogLevel Level => _director?.Level ?? LogLevel.Off;

    /// <summary>Number of the last record made; the first record gets 1.</summary>
    public static long LogNo
    {
        get => Interlocked.Read(ref _logNo);
        set => Interlocked.Exchange(ref _logNo, value);
    }

    /// <summary>Whether records are handed to the printer thread.</summary>
    public static bool LogThread
    {
        get => _logThread;
        set => _logThread = value;
    }

    public static ILogDirector? Director
    {
        get => _director;
        set => _director = value;
    }

    public static string? CurLogFile => _director?.CurLogFile;

    public static int LogFileSize => _director?.LogFileMaxSize ?? 0;

    public static bool FileOutput => _director?.FileOutput ?? false;

    /// <summary>
    /// Persistent data + "/Logs/" as a full path, created on first use. Null (with a console error) when it cannot
    /// be created; it is not tried again for that folder.
    /// </summary>
    public static string? OutputDir
    {
        get
        {
            // Keyed by the persistent folder: a later run in the same process (in-process tests) logs under its own.
            var dir = CorePlatform.PersistentDataPath + "/Logs/";
            if (_outputDir == dir)
            {
                return _outputDir;
            }
            _outputDir = dir;
            bool made;
            try
            {
                made = UtilsIo.CheckAndCreateDirByFullDir(dir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                made = false;
            }
            if (!made)
            {
                LogData.WriteConsole(LogLevel.Error, "The dir is not exist!(Dir:" + dir + ")");
                return null;
            }
            // Only an editor would use the asset-relative form of a directory under the content folder; here that
            // form would be resolved against the working directory and every line would be dropped.
            return dir;
        }
    }

    /// <summary>
    /// Configures the logger: a second call reconfigures the same director. <paramref name="iFileSize"/> is the
    /// roll-over size in megabytes (kept in 1..2047).
    /// </summary>
    public static void SetInfo(LogLevel iLevel, bool iFileOut, int iFileSize, bool iLogThread)
    {
        lock (_lifeLock)
        {
            _logThread = iLogThread;
            var director = _director;
            if (director != null)
            {
                director.ResetInfo(iLevel, iFileOut, OutputDir, iFileSize);
                ApplyRetention();
                return;
            }
            _director = GenerateLogDirector(iLevel, iFileOut, OutputDir, iFileSize);
            ApplyRetention();
            if (_director != null && Interlocked.Exchange(ref _exitHooked, 1) == 0)
            {
                // Worker threads are background threads: without this, what is queued at exit would be lost.
                // The console's own flush follows, so that the lines handed to it last reach the player log too.
                AppDomain.CurrentDomain.ProcessExit += (_, _) =>
                {
                    Flush(TimeSpan.FromSeconds(2));
                    Engine.EngineConsole.FlushAll(TimeSpan.FromSeconds(2));
                };
            }
        }
    }

    private static volatile int _keepFiles = Client.Core.FileOutput.DefaultKeepFiles;
    private static long _keepBytes = Client.Core.FileOutput.DefaultKeepBytes;

    /// <summary>Rolled log files kept beside the current one (0 or less: all).</summary>
    public static int KeepFiles => _keepFiles;

    /// <summary>Bytes the rolled log files may take together (0 or less: no bound).</summary>
    public static long KeepBytes => Interlocked.Read(ref _keepBytes);

    /// <summary>
    /// Retention of rolled log files: beyond <paramref name="iKeepFiles"/> files or <paramref name="iKeepSizeMb"/>
    /// megabytes together the oldest are removed, each time a new file comes into use. 0 or less lifts a bound.
    /// </summary>
    public static void SetRetention(int iKeepFiles, int iKeepSizeMb)
    {
        _keepFiles = iKeepFiles;
        Interlocked.Exchange(ref _keepBytes, iKeepSizeMb <= 0 ? 0 : (long)iKeepSizeMb << 20);
        ApplyRetention();
    }

    private static void ApplyRetention()
    {
        if (_director?.Output is FileOutput output)
        {
            output.KeepFiles = KeepFiles;
            output.KeepBytes = KeepBytes;
        }
    }

    public static ILogDirector? GenerateLogDirector(LogLevel iLevel, bool iFileOutput, string? iLogDir, int iLogFileSize) =>
        LogDirector.Create(iLevel, iFileOutput, iLogDir, iLogFileSize);

    [Conditional(LogSwitches.Test)]
    public static void Test(string? iLog) => OutputLog(LogLevel.Debug, iLog);

    [Conditional(LogSwitches.Info)]
    public static void Info(string? iLog) => OutputLog(LogLevel.RInfo, iLog);

    public static void LInfo(string? iLog) => OutputLog(LogLevel.LInfo, iLog);

    [Conditional(LogSwitches.Warning)]
    public static void Warning(string? iLog) => OutputLog(LogLevel.Warning, iLog);

    public static void Error(string? iLog) => OutputLog(LogLevel.Error, iLog);

    public static void Fatal(string? iLog) => OutputLog(LogLevel.Fatal, iLog);

    /// <summary>
    /// Writes one record when <paramref name="iLevel"/> passes the gate. An error or fatal line repeated within a
    /// second is counted instead of written again (<see cref="LogRepeats"/>).
    /// </summary>
    public static void OutputLog(LogLevel iLevel, string? iLog)
    {
        if (iLevel >= Level)
        {
            if (iLevel >= LogLevel.Error && LogRepeats.Suppress(iLevel, iLog))
            {
                return;
            }
            OutputLogDetail(iLevel, iLog);
        }
    }

    /// <summary>Writes one record: queued for the printer in threaded mode, else written on the calling thread.</summary>
    public static void OutputLogDetail(LogLevel iLevel, string? iLog)
    {
        var director = _director;
        if (_logThread && director != null)
        {
            director.OutputLog(iLevel, iLog);
            return;
        }
        if (string.IsNullOrEmpty(iLog))
        {
            return;
        }
        var data = GenerateLogData(iLevel, iLog);
        long cost;
        lock (_watchLock)
        {
            _timeWatch.Stop();
            cost = _timeWatch.ElapsedMilliseconds;
            _timeWatch.Restart();
        }
        var lines = LogData.GenerateLog(data.No, data.Level, data.Log, cost);
        foreach (var line in lines)
        {
            LogData.WriteConsole(iLevel, line);
        }
        director?.LogPopUp(lines);
    }

    /// <summary>Takes the next sequence number and makes the record.</summary>
    public static LogData GenerateLogData(LogLevel iLevel, string? iLog) =>
        LogData.Create(Interlocked.Increment(ref _logNo), iLog, iLevel, false);

    /// <summary>
    /// Waits (bounded) until every record queued so far has been printed and written to its file.
    /// True when all was written in time.
    /// </summary>
    public static bool Flush(TimeSpan iTimeout)
    {
        LogRepeats.WriteCounts();
        return (_director as LogDirector)?.Flush(iTimeout) ?? true;
    }

    /// <summary>
    /// Flushes what was queued, stops the director and its workers and forgets the director: the level is
    /// <see cref="LogLevel.Off"/> again until the next <see cref="SetInfo"/>.
    /// </summary>
    public static void Dispose()
    {
        lock (_lifeLock)
        {
            var director = _director;
            if (director == null)
            {
                return;
            }
            var concrete = director as LogDirector;
            LogRepeats.WriteCounts();
            concrete?.Flush(TimeSpan.FromSeconds(2));
            _director = null;
            director.Dispose();
            if (concrete != null)
            {
                concrete.JoinWorkers(TimeSpan.FromSeconds(1));
                concrete.DrainStopped();
            }
        }
    }

    /// <summary>Forgets everything, for tests: no director, number 0, no cached directory, fresh stopwatch.</summary>
    internal static void ResetForTests()
    {
        Dispose();
        lock (_watchLock)
        {
            _timeWatch.Reset();
        }
        _outputDir = null;
        _logThread = false;
        LogRepeats.Reset();
        _keepFiles = Client.Core.FileOutput.DefaultKeepFiles;
        Interlocked.Exchange(ref _keepBytes, Client.Core.FileOutput.DefaultKeepBytes);
        Interlocked.Exchange(ref _logNo, 0);
    }
}
