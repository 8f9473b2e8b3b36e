namespace NetEngine.io;

/// <summary>A message published on a subscribed topic.</summary>
public delegate void OnSubscribe(byte[] topic, byte[] rawData);
