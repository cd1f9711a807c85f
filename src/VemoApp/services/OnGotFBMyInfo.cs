namespace VemoApp;

/// <summary>Called by GetMyInfo with the Graph response text; scripts pass a function. Main thread.</summary>
public delegate void OnGotFBMyInfo(string resultJsonStr);
