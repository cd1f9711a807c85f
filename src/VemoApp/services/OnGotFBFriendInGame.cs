namespace VemoApp;

/// <summary>Called by GetFBFriendInGame with the Graph response text; scripts pass a function. Main thread.</summary>
public delegate void OnGotFBFriendInGame(string resultJsonStr);
