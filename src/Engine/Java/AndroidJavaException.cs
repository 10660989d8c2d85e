/*
 * Carries a Java failure as one message string, which the constructor splits into class name and
 * detail. The static factories build messages in that shape for failed look-ups and write the
 * class as a descriptor through JavaTypes, so callers can test JavaClassName instead of parsing
 * text.
 */
namespace HostEngine.Java;

/// <summary>
/// A Java exception as the interop reports it. The message reads as Java prints the exception
/// ("java.lang.NoSuchMethodError: ..."); <see cref="JavaClassName"/> and <see cref="JavaMessage"/> are its two parts.
/// </summary>
public sealed class AndroidJavaException : Exception
{
    public AndroidJavaException(string message, string javaStackTrace = "", Exception? innerException = null)
        : base(message, innerException)
    {
        JavaStackTrace = javaStackTrace;
        // Only the first ": " splits, so "java.lang.Error: a: b" gives "java.lang.Error" and "a:
        // b". A message without one becomes the class name whole, with an empty detail.
        int colon = message.IndexOf(": ", StringComparison.Ordinal);
        JavaClassName = colon < 0 ? message : message[..colon];
        JavaMessage = colon < 0 ? "" : message[(colon + 2)..];
    }

    /// <summary>The Java exception class, e.g. "java.lang.ClassNotFoundException".</summary>
    public string JavaClassName { get; }

    public string JavaMessage { get; }

    public string JavaStackTrace { get; }

    public static AndroidJavaException ClassNotFound(string className) =>
        new($"java.lang.ClassNotFoundException: {className}");

    public static AndroidJavaException NoSuchMethod(bool isStatic, string className, string methodName, string signature) =>
        new($"java.lang.NoSuchMethodError: no {Kind(isStatic)} method with name='{methodName}' signature='{signature}' in class {JavaTypes.Descriptor(className)}");

    /// <summary>
    /// Reports the same Java class as NoSuchMethod, so only the word "ambiguous" in the text tells
    /// the two apart.
    /// </summary>
    public static AndroidJavaException AmbiguousMethod(bool isStatic, string className, string methodName, string signature) =>
        new($"java.lang.NoSuchMethodError: ambiguous {Kind(isStatic)} method with name='{methodName}' signature='{signature}' in class {JavaTypes.Descriptor(className)}");

    public static AndroidJavaException NoSuchField(bool isStatic, string className, string fieldName, string type) =>
        new($"java.lang.NoSuchFieldError: no {Kind(isStatic)} field with name='{fieldName}' signature='{type}' in class {JavaTypes.Descriptor(className)}");

    private static string Kind(bool isStatic) => isStatic ? "static" : "non-static";
}
