namespace NetEngine.io;

/// <summary>After every connection attempt: true when connected.</summary>
public delegate void OnOpen(bool result);
