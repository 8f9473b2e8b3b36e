namespace NetEngine.io;

/// <summary>Once, when the session's worker quits.</summary>
public delegate void OnFailed();
