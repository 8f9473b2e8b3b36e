namespace NetEngine.utils;

/// <summary>An HTTP outcome for the script: the result JSON (code, message) and the response text ("{}" when none).</summary>
public delegate void OnHttpResponse(string result, string contant);
