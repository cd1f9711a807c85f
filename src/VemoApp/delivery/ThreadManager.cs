using System.Diagnostics;
using Vemo.Engine.Logging;
using Vemo.Engine.Scene;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>
/// Runs file downloads away from the main thread. Callers queue <see cref="ThreadEvent"/>s; a worker thread takes one
/// per pass (1 ms apart) and starts it as an asynchronous download, whose progress and completion come back as
/// <see cref="NotiData"/> to the one handler the last caller registered, on the download's own threads.
/// </summary>
public sealed partial class ThreadManager : Behaviour
{
    // How long the worker may take to notice the stop flag before destruction gives up waiting for it.
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Guards <see cref="events"/> and every write of <see cref="func"/>. Taken by <see cref="AddEvent"/> callers (main
    /// thread, scripts) for the append and by the worker thread for the removal and the start of one request; never
    /// held while a download runs.
    /// </summary>
    private static readonly object m_lockObject = new();

    /// <summary>Pending requests. Appended by <see cref="AddEvent"/> callers, removed by the worker; both under <see cref="m_lockObject"/>.</summary>
    private static readonly Queue<ThreadEvent> events = new();

    /// <summary>
    /// The worker thread. Created in <see cref="OnCreate"/>, started in <see cref="OnStart"/> (before the first frame),
    /// ended by <see cref="stopRequested"/> and a join in <see cref="OnDestroy"/>.
    /// </summary>
    private Thread? thread;

    /// <summary>
    /// The notification handler, one slot. Written under <see cref="m_lockObject"/> by <see cref="AddEvent"/>; read
    /// without the lock (atomically, through <see cref="Volatile"/>) by whichever thread delivers a notification.
    /// </summary>
    private ThreadSyncEvent? func;

    /// <summary>
    /// Times the running download: started by the worker thread when a download begins, read by its progress
    /// threads, reset by its completion thread. Callers queue one download at a time, so these never overlap.
    /// </summary>
    private readonly Stopwatch sw = new();

    /// <summary>Destination of the running download. Written by the worker thread; read by the download's progress and completion threads.</summary>
    private volatile string currDownFile = string.Empty;

    /// <summary>Every notification goes through it. Set in <see cref="OnCreate"/>; invoked by the worker and the download threads.</summary>
    private ThreadSyncEvent? m_SyncEvent;

    /// <summary>Written by the main thread in <see cref="OnDestroy"/>; read by the worker thread at every pass.</summary>
    private volatile bool stopRequested;

    /// <summary>The one worker component, set when it is created.</summary>
    [LuaExposed]
    public static ThreadManager? Instance { get; set; }

    /// <summary>Forgets the instance and any pending request as a new process would; the running host never calls it.</summary>
    internal static void Reset()
    {
        Instance = null;
        lock (m_lockObject)
            events.Clear();
    }

    /// <summary>Whether the worker thread is running (diagnostics).</summary>
    internal bool IsWorkerRunning => thread?.IsAlive == true;

    /// <summary>
    /// Queues <paramref name="ev"/> and makes <paramref name="func"/> the notification handler, replacing any earlier
    /// one also for requests still queued. Any thread.
    /// </summary>
    [LuaExposed]
    public void AddEvent(ThreadEvent ev, ThreadSyncEvent func)
    {
        ArgumentNullException.ThrowIfNull(ev);
        lock (m_lockObject)
        {
            Volatile.Write(ref this.func, func);
            events.Enqueue(ev);
        }
    }

    /// <summary>Delivers one notification to the current handler, if any, on the calling thread.</summary>
    public void OnSyncEvent(NotiData data)
    {
        var handler = Volatile.Read(ref func);
        if (handler is null)
            return;
        try
        {
            handler(data);
        }
        catch (Exception e)
        {
            Log.Error($"ThreadManager: the handler of the {data.evName} notification failed: {e.Message}");
            Log.Exception(e);
        }
    }

    /// <summary>Main thread, when the component is attached: becomes <see cref="Instance"/> and makes its worker thread.</summary>
    protected override void OnCreate()
    {
        Instance = this;
        m_SyncEvent = OnSyncEvent;
        thread = new Thread(Run) { IsBackground = true, Name = "ThreadManager worker" };
    }

    /// <summary>Main thread, before the component's first frame: starts the worker thread.</summary>
    protected override void OnStart() => thread?.Start();

    /// <summary>
    /// Main thread, at the end of the frame of destruction: stops the worker (stop flag, then join) and drops the
    /// requests it had not taken yet. Downloads already running finish on their own threads.
    /// </summary>
    protected override void OnDestroy()
    {
        stopRequested = true;
        if (thread is { IsAlive: true } && !thread.Join(StopTimeout))
            Log.Error($"ThreadManager: the worker thread did not stop within {StopTimeout.TotalSeconds:0} s (a notification handler may be blocking it)");
        lock (m_lockObject)
        {
            if (events.Count > 0)
                Log.Warning($"ThreadManager: {events.Count} queued request(s) dropped with the worker");
            events.Clear();
        }
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }

    // The worker loop: one request per pass, handled under the queue lock, then a 1 ms sleep.
    private void Run()
    {
        while (!stopRequested)
        {
            lock (m_lockObject)
            {
                if (events.Count > 0)
                    Handle(events.Dequeue());
            }
            Thread.Sleep(1);
        }
    }

    private void Handle(ThreadEvent ev)
    {
        try
        {
            switch (ev.Key)
            {
                case NotiData.UPDATE_EXTRACT:
                    m_SyncEvent?.Invoke(new NotiData(NotiData.UPDATE_DOWNLOAD, null));
                    break;
                case NotiData.UPDATE_DOWNLOAD:
                    StartDownload(ev);
                    break;
            }
        }
        catch (Exception e)
        {
            // Nothing a request carries may stop the worker loop.
            Log.Error($"ThreadManager: the {ev.Key} request failed: {e.Message}");
            Log.Exception(e);
        }
    }
}
