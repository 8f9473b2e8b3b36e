namespace NetEngine.io;

/// <summary>After the logon reply: the assigned user id and the reply's payload.</summary>
public delegate void OnLogon(long userId, byte[] rawData);
