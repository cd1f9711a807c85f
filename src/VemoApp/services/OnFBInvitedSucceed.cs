namespace VemoApp;

/// <summary>Called by FBInvite, which sends nothing and so never calls it; scripts pass a function. Main thread.</summary>
public delegate void OnFBInvitedSucceed(string resultJsonStr);
