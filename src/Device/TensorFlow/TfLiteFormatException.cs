namespace HostDevice.TensorFlow;

/// <summary>A model file that cannot be read or run: a truncated or garbled FlatBuffer, or a graph we do not run.</summary>
public sealed class TfLiteFormatException(string message) : Exception(message);
