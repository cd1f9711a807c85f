namespace VemoApp;

/// <summary>Called by FBShareLink with the post id, or "" when the service gave none; scripts pass a function. Main thread.</summary>
public delegate void OnFBShareLinkSucced(string postId);
