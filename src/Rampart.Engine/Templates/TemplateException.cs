namespace Rampart.Engine.Templates;

/// <summary>An object template that cannot be read, written or instantiated; the message names the place and the cause.</summary>
public sealed class TemplateException(string message, Exception? inner = null) : Exception(message, inner);
