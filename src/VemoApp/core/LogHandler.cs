using System.Diagnostics;
using System.Text;
using Vemo.Engine.Logging;
using Vemo.Engine.Scene;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>
/// Copies every log line, with a day/hour:minute:second prefix, into the log file of the data folder. Producers queue
/// lines on whatever thread they log; one background writer appends them, one line per pass.
/// </summary>
public sealed class LogHandler : Behaviour
{
    private const string TraceSeparator = " trace back : ";

    // Every line is appended with it, so it is made once.
    private static readonly UTF8Encoding FileEncoding = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The queue lock: taken by every producer for the append and by the writer for the removal and the write.</summary>
    private static readonly object m_lockObject = new();

    /// <summary>Lines waiting to be written. Producers (any thread) append, the writer thread removes; both under <see cref="m_lockObject"/>.</summary>
    private static readonly Queue<LogInfo> log_list = new();

    /// <summary>The writer thread: created on the main thread at creation, started before the first frame; never stopped by the host.</summary>
    private Thread? thread;

    /// <summary>Full path of the log file; set on the main thread at creation, read by the writer thread.</summary>
    private string output_path = string.Empty;

    // Ends the writer loop; set only by Shutdown (tests), read by the writer thread.
    private volatile bool _shutdown;

    private Action<LogMessage>? _subscription;

    /// <summary>The local clock the time prefix is read from.</summary>
    internal static Func<DateTime> LocalClock { get; set; } = () => DateTime.Now;

    /// <summary>Drops unwritten lines and restores the clock as a new process would; the running host never calls it.</summary>
    internal static void Reset()
    {
        LocalClock = () => DateTime.Now;
        lock (m_lockObject)
            log_list.Clear();
    }

    /// <summary>Full path of the log file; empty when creation stopped early.</summary>
    public string OutputPath => output_path;

    /// <summary>
    /// Runs once on the main thread when the component is attached: installs the scripts' sink, prepares a fresh log
    /// file and the writer thread, then subscribes to the engine's log lines. A folder or file that cannot be made stops
    /// here with an error line, and start-up goes on without a log file.
    /// </summary>
    protected override void OnCreate()
    {
        Action<string, LogType> sink = AddMessage;
        LogManager.RegisterLogCallback(sink);
        var logFolder = AppConfig.DataPath + "log";
        var path = logFolder + "/" + (AppConfig.IsEditor ? "out_put.txt" : "out_put_uneditor.txt");
        try
        {
            if (!Directory.Exists(logFolder))
                Directory.CreateDirectory(logFolder);
            Log.Info("log folder : " + logFolder + " exists:" + Directory.Exists(logFolder));
            Log.Info("log file : " + path + " exists:" + Directory.Exists(path));
            File.WriteAllText(path, string.Empty);
        }
        catch (Exception e)
        {
            // Queued lines would never be written, so the scripts' sink goes too.
            if (LogManager.IsSink(sink))
                LogManager.RegisterLogCallback(null);
            Log.Error("log file " + path + " cannot be prepared, no log file this run: " + e.Message);
            return;
        }
        output_path = path;
        thread = new Thread(WriteLoop) { IsBackground = true, Name = "log writer" };
        _subscription = message => HandleLog(message.Text, message.StackText, message.Type);
        Log.MessageReceived += _subscription;
    }

    /// <summary>Runs on the main thread before the first frame: starts the writer thread.</summary>
    protected override void OnStart() => thread?.Start();

    /// <summary>Formats one line with the time prefix (and the call stack for errors) and queues it for the writer.</summary>
    [LuaExposed]
    public void AddMessage(string message, LogType type)
    {
        lock (m_lockObject)
        {
            var info = new LogInfo(message, type);
            var now = LocalClock();
            info.message = $"{now.Day}/{now.Hour}:{now.Minute}:{now.Second}:{info.message}";
            if (type is LogType.Error or LogType.Exception)
                info.message += TraceSeparator + CallStackText();
            log_list.Enqueue(info);
        }
    }

    /// <summary>The engine's log-line handler, on the logging thread; the engine's own stack text is not used.</summary>
    public void HandleLog(string message, string stackTrace, LogType type)
    {
        // The writer's own failure line goes to the console only: queued, it would fail again, once a millisecond.
        if (thread is not null && Environment.CurrentManagedThreadId == thread.ManagedThreadId)
            return;
        AddMessage(message, type);
    }

    /// <summary>Ends the writer and the subscription and drops queued lines; the running host never calls it.</summary>
    internal void Shutdown()
    {
        if (_subscription is not null)
            Log.MessageReceived -= _subscription;
        _shutdown = true;
        if (thread is { IsAlive: true })
            thread.Join();
        lock (m_lockObject)
            log_list.Clear();
    }

    private void WriteLoop()
    {
        while (!_shutdown)
        {
            lock (m_lockObject)
            {
                if (log_list.Count > 0)
                    WriteLine(log_list.Dequeue().message);
            }
            Thread.Sleep(1);
        }
    }

    private void WriteLine(string message)
    {
        try
        {
            Append(message);
        }
        catch (DirectoryNotFoundException)
        {
            // First-run extraction wipes the data folder, log folder included: make it again and keep the line.
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(output_path)!);
                Append(message);
            }
            catch (Exception e)
            {
                Log.Info("write game log error :" + e.Message);
            }
        }
        catch (Exception e)
        {
            Log.Info("write game log error :" + e.Message);
        }
    }

    private void Append(string message) => File.AppendAllText(output_path, message + Environment.NewLine, FileEncoding);

    // One line per entry in the file, so the frames are joined on one line, nearest first.
    private static string CallStackText()
    {
        var frames = new StackTrace(1, fNeedFileInfo: true).GetFrames();
        var text = new StringBuilder();
        foreach (var frame in frames)
        {
            var method = frame.GetMethod();
            var type = method?.DeclaringType;
            if (method is null || type is null || IsLoggingFrame(type))
                continue;
            if (text.Length > 0)
                text.Append(" <- ");
            text.Append(type.Name).Append('.').Append(method.Name);
            var file = frame.GetFileName();
            if (file is not null)
                text.Append(" (").Append(Path.GetFileName(file)).Append(':').Append(frame.GetFileLineNumber()).Append(')');
        }
        return text.ToString();
    }

    private static bool IsLoggingFrame(Type type) =>
        type == typeof(LogHandler) || type == typeof(LogManager) || type == typeof(Log) ||
        type.DeclaringType == typeof(LogHandler) || type.DeclaringType == typeof(Log);
}
