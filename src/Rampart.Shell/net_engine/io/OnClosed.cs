namespace NetEngine.io;

/// <summary>After the read loop of an established connection ended.</summary>
public delegate void OnClosed();
