namespace VemoApp;

/// <summary>Called by FBShareLink when the share was cancelled or failed; scripts pass a function. Main thread.</summary>
public delegate void OnFBShareLinkFaild(bool isCancel, string errorInfo);
