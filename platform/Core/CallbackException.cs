namespace RampRush.Platform;

/// <summary>An exception of a component callback, rethrown at the end of the frame when the run asks for it.</summary>
public sealed class CallbackException(Exception inner) : Exception("a callback failed: " + inner.Message, inner);
