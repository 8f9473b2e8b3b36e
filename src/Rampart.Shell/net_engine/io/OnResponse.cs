namespace NetEngine.io;

/// <summary>The answer to a request: done with the response body, or not done (null data) after the final time-out.</summary>
public delegate void OnResponse(bool done, byte[]? rawData, int msgIdx);
