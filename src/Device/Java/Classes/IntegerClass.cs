/*
 * Boxes an int as a Java object with value equality, which JavaMap relies on to find keys. Each
 * boxing, from Java or through Box, makes a new object, so equal numbers are equal but not the
 * same reference.
 */
namespace HostDevice.Java.Classes;

/// <summary>java.lang.Integer: a boxed int that equals another with the same value, as map keys need.</summary>
public sealed class IntegerClass : JavaClass
{
    public const string JavaName = "java.lang.Integer";

    public IntegerClass()
        : base(JavaName, "java.lang.Number", "java.lang.Comparable")
    {
        Constructor("(I)V", a => new JavaInteger(this, (int)a[0]!));
        Static("valueOf", "(I)Ljava/lang/Integer;", a => new JavaInteger(this, (int)a[0]!));
        Method<JavaInteger>("intValue", "()I", (self, _) => self.Value);
        // The invariant culture keeps the text, such as the minus sign, independent of the
        // machine's settings.
        Method<JavaInteger>("toString", "()Ljava/lang/String;", (self, _) => self.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Method<JavaInteger>("hashCode", "()I", (self, _) => self.Value);
        Method<JavaInteger>("equals", "(Ljava/lang/Object;)Z", (self, a) => self.Equals(a[0]));
    }

    public JavaInteger Box(int value) => new(this, value);
}

/// <summary>An object of <see cref="IntegerClass"/>.</summary>
public sealed class JavaInteger(JavaClass javaClass, int value) : JavaInstance(javaClass)
{
    public int Value { get; } = value;

    /// <summary>
    /// Only another JavaInteger can be equal; a plain .NET int of the same value is not.
    /// GetHashCode returns the value too, keeping equal objects on equal hashes.
    /// </summary>
    public override bool Equals(object? obj) => obj is JavaInteger other && other.Value == Value;

    public override int GetHashCode() => Value;

    public override string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
