namespace VemoApp;

/// <summary>A handler of download-worker notifications; it runs on the thread that produced the notification.</summary>
public delegate void ThreadSyncEvent(NotiData data);
