namespace Quillbrook.App.Demo;

/// <summary>A demo that cannot start: the message names what is wrong.</summary>
public sealed class DemoException(string message) : Exception(message);
