/*
 * Translates between boxed C# values and Java values tagged with descriptor strings, and decides
 * whether one descriptor may stand where another is declared. On the way out, FromClr tags an
 * argument and copies arrays; Accepts then tests the tag against a parameter through IsAssignable,
 * with BoxClass as a second chance. On the way back, DescriptorOf names the type a caller asks for
 * and ToClr converts the result to it. Descriptors use slashes while class look-ups use dotted
 * names, so Descriptor and ClassName convert between them. The only state is two look-up tables
 * that no method alters.
 */
using System.Globalization;

namespace HostEngine.Java;

/// <summary>
/// Java's type rules as the interop needs them: descriptors, primitive widening, reference assignability,
/// boxing, and the mapping between boxed C# values and Java values.
/// Supertype look-ups go through a callback (class name to its direct superclass and interfaces) so that a VM
/// can plug in its own class hierarchy; the few java.lang types every VM has are known here.
/// </summary>
public static class JavaTypes
{
    public const string Void = "V";
    public const string Boolean = "Z";
    public const string Byte = "B";
    public const string Char = "C";
    public const string Short = "S";
    public const string Int = "I";
    public const string Long = "J";
    public const string Float = "F";
    public const string Double = "D";
    public const string Object = "Ljava/lang/Object;";
    public const string String = "Ljava/lang/String;";

    /// <summary>
    /// Lists direct parents only, under dotted names; IsSubclass follows the chain, so Integer
    /// reaches Serializable by way of Number. Object needs no entry because IsSubclass accepts it
    /// before looking here.
    /// </summary>
    private static readonly Dictionary<string, string[]> s_BuiltInSupertypes = new()
    {
        ["java.lang.String"] = ["java.lang.CharSequence", "java.lang.Comparable", "java.io.Serializable"],
        ["java.lang.Number"] = ["java.io.Serializable"],
        ["java.lang.Integer"] = ["java.lang.Number", "java.lang.Comparable"],
        ["java.lang.Long"] = ["java.lang.Number", "java.lang.Comparable"],
        ["java.lang.Short"] = ["java.lang.Number", "java.lang.Comparable"],
        ["java.lang.Byte"] = ["java.lang.Number", "java.lang.Comparable"],
        ["java.lang.Float"] = ["java.lang.Number", "java.lang.Comparable"],
        ["java.lang.Double"] = ["java.lang.Number", "java.lang.Comparable"],
        ["java.lang.Boolean"] = ["java.io.Serializable", "java.lang.Comparable"],
        ["java.lang.Character"] = ["java.io.Serializable", "java.lang.Comparable"],
    };

    // from -> the primitive types it widens to (JLS 5.1.2)
    private static readonly Dictionary<string, string> s_Widening = new()
    {
        [Byte] = "SIJFD",
        [Short] = "IJFD",
        [Char] = "IJFD",
        [Int] = "JFD",
        [Long] = "FD",
        [Float] = "D",
    };

    /// <summary>
    /// "V" is left out, so void is neither primitive nor reference. The length test comes first, so
    /// an empty string gives false instead of an index error.
    /// </summary>
    public static bool IsPrimitive(string type) => type.Length == 1 && "ZBCSIJFD".Contains(type[0]);

    /// <summary>
    /// Looks at the length and first character only; CheckType is the one that parses a descriptor
    /// in full.
    /// </summary>
    public static bool IsReference(string type) => type.Length > 1 && type[0] is 'L' or '[';

    /// <summary>"java.lang.String" (or "java/lang/String") to "Ljava/lang/String;"; array names stay as they are.</summary>
    public static string Descriptor(string className)
    {
        string slashed = className.Replace('.', '/');
        // An array's class name already has descriptor form apart from its dots:
        // "[Ljava.lang.String;" only needs slashes, and wrapping it in L and ; would spoil it.
        return slashed.StartsWith('[') ? slashed : "L" + slashed + ";";
    }

    /// <summary>"Ljava/lang/String;" to "java.lang.String"; arrays as Java names them ("[I", "[Ljava.lang.String;").</summary>
    public static string ClassName(string descriptor)
    {
        if (descriptor.StartsWith('L') && descriptor.EndsWith(';')) return descriptor[1..^1].Replace('/', '.');
        return descriptor.Replace('/', '.');
    }

    public static string MethodSignature(IEnumerable<string> parameters, string returnType) =>
        "(" + string.Concat(parameters) + ")" + returnType;

    /// <summary>Splits "(I[Ljava/lang/String;)V" into its parameter descriptors and return descriptor.</summary>
    public static (IReadOnlyList<string> Parameters, string Return) ParseSignature(string signature)
    {
        if (!signature.StartsWith('(')) throw new FormatException($"bad method signature '{signature}'");
        var parameters = new List<string>();
        // Each ReadType call moves i to the start of the next descriptor. For
        // "(I[Ljava/lang/String;)V" it goes 1, 2, 21, and the ')' at 21 ends the loop.
        int i = 1;
        while (i < signature.Length && signature[i] != ')') parameters.Add(ReadType(signature, ref i));
        if (i >= signature.Length) throw new FormatException($"bad method signature '{signature}'");
        i++;
        string result = ReadType(signature, ref i, allowVoid: true);
        // The return type must use up the text, so "(I)VV" is refused.
        if (i != signature.Length) throw new FormatException($"bad method signature '{signature}'");
        return (parameters, result);
    }

    /// <summary>Checks one field or value descriptor.</summary>
    public static string CheckType(string type)
    {
        int i = 0;
        // Void isn't allowed here, so "V" throws: no field or value has that type.
        string parsed = ReadType(type, ref i);
        if (i != type.Length) throw new FormatException($"bad type descriptor '{type}'");
        return parsed;
    }

    /// <summary>
    /// Reads one descriptor from position i, returns it with its array brackets and leaves i just
    /// past it. Text left over is no error here; the callers check for it.
    /// </summary>
    private static string ReadType(string s, ref int i, bool allowVoid = false)
    {
        if (i >= s.Length) throw new FormatException($"bad descriptor '{s}'");
        int start = i;
        while (i < s.Length && s[i] == '[') i++;
        if (i >= s.Length) throw new FormatException($"bad descriptor '{s}'");
        char c = s[i];
        if (c == 'L')
        {
            int end = s.IndexOf(';', i);
            // The second test refuses "L;", a class descriptor with an empty name.
            if (end < 0 || end == i + 1) throw new FormatException($"bad descriptor '{s}'");
            i = end + 1;
        }
        else if ("ZBCSIJFD".Contains(c) || (c == 'V' && allowVoid && i == start))
        {
            // V gets here only when no bracket came before it (i == start), so "[V" fails even
            // where void is allowed.
            i++;
        }
        else
        {
            throw new FormatException($"bad descriptor '{s}'");
        }
        return s[start..i];
    }

    /// <summary>Primitive widening: int to long, float or double, and so on; identity is not widening.</summary>
    public static bool Widens(string from, string to) => s_Widening.TryGetValue(from, out var targets) && to.Length == 1 && targets.Contains(to[0]);

    /// <summary>Whether a value of type <paramref name="from"/> may be passed where <paramref name="to"/> is declared, without boxing.</summary>
    public static bool IsAssignable(string from, string to, Func<string, IEnumerable<string>>? supertypes = null)
    {
        if (from == to) return true;
        // Void matches nothing but itself, which the equality test has already settled.
        if (from == Void || to == Void) return false;
        // Once either side is primitive, only widening can help: int fits long, but int to Integer
        // fails here and is left to the boxing step in Accepts.
        if (IsPrimitive(from) || IsPrimitive(to)) return Widens(from, to);
        if (to == Object) return true;
        if (from[0] == '[')
        {
            // Besides Object, handled above, these two interfaces are the only non-array types an
            // array fits.
            if (to[0] != '[') return to is "Ljava/lang/Cloneable;" or "Ljava/io/Serializable;";
            string fe = from[1..], te = to[1..];
            // Arrays are covariant for reference elements only: String[] fits Object[], but int[]
            // doesn't fit long[]. int[][] does fit Object[], because its element int[] is itself a
            // reference.
            return IsReference(fe) && IsReference(te) && IsAssignable(fe, te, supertypes);
        }
        return to[0] != '[' && IsSubclass(ClassName(from), ClassName(to), supertypes);
    }

    /// <summary>Whether an argument fits a parameter; <paramref name="boxing"/> allows int to Integer, Number or Object.</summary>
    public static bool Accepts(JavaValue arg, string parameter, Func<string, IEnumerable<string>>? supertypes, bool boxing)
    {
        // A null with a reference tag fits every reference parameter, whatever class the tag
        // names, and no primitive one.
        if (arg.IsNull && IsReference(arg.Type)) return IsReference(parameter);
        if (IsAssignable(arg.Type, parameter, supertypes)) return true;
        // Boxing happens first and reference widening second. An int for a Number parameter
        // becomes Integer, whose parents include Number; an int for a Long parameter fails, since
        // Integer is no Long.
        return boxing && BoxClass(arg.Type) is { } box && IsAssignable(Descriptor(box), parameter, supertypes);
    }

    /// <summary>
    /// Null for anything that isn't primitive, which makes the boxing step in Accepts answer false.
    /// </summary>
    public static string? BoxClass(string primitive) => primitive switch
    {
        Boolean => "java.lang.Boolean",
        Byte => "java.lang.Byte",
        Char => "java.lang.Character",
        Short => "java.lang.Short",
        Int => "java.lang.Integer",
        Long => "java.lang.Long",
        Float => "java.lang.Float",
        Double => "java.lang.Double",
        _ => null,
    };

    /// <summary>
    /// Searches breadth first up the supertypes. The seen set keeps a shared interface from being
    /// queued twice and lets the search end even if the callback's hierarchy contains a loop.
    /// </summary>
    private static bool IsSubclass(string from, string to, Func<string, IEnumerable<string>>? supertypes)
    {
        if (from == to || to == "java.lang.Object") return true;
        var seen = new HashSet<string> { from };
        var queue = new Queue<string>();
        queue.Enqueue(from);
        while (queue.Count > 0)
        {
            string current = queue.Dequeue();
            IEnumerable<string> parents = s_BuiltInSupertypes.TryGetValue(current, out var known) ? known : [];
            // The callback adds to the built-in parents and doesn't replace them, so it is also
            // asked about classes such as java.lang.String.
            if (supertypes is not null) parents = parents.Concat(supertypes(current));
            foreach (string parent in parents)
            {
                if (parent == to) return true;
                if (seen.Add(parent)) queue.Enqueue(parent);
            }
        }
        return false;
    }

    /// <summary>A value converted to the primitive type it is passed as (an int for a long parameter becomes a long).</summary>
    public static object? Coerce(object? value, string type)
    {
        if (value is null || !IsPrimitive(type)) return value;
        // Convert refuses to turn a char into a float or double, so it goes through int first: 'A'
        // becomes 65, then 65f.
        if (value is char c && type != Char) value = (int)c;
        // A C# byte keeps its bits, so 200 becomes -56, where Convert.ToSByte would throw. Other
        // numbers outside the target's range throw OverflowException. The last arm can only be
        // double, as IsPrimitive has ruled out the rest.
        return type switch
        {
            Boolean => Convert.ToBoolean(value, CultureInfo.InvariantCulture),
            Byte => value is byte b ? unchecked((sbyte)b) : Convert.ToSByte(value, CultureInfo.InvariantCulture),
            Char => Convert.ToChar(value, CultureInfo.InvariantCulture),
            Short => Convert.ToInt16(value, CultureInfo.InvariantCulture),
            Int => Convert.ToInt32(value, CultureInfo.InvariantCulture),
            Long => Convert.ToInt64(value, CultureInfo.InvariantCulture),
            Float => Convert.ToSingle(value, CultureInfo.InvariantCulture),
            _ => Convert.ToDouble(value, CultureInfo.InvariantCulture),
        };
    }

    /// <summary>The zero value of a field of this type.</summary>
    public static object? DefaultValue(string type) => type switch
    {
        Boolean => false,
        Byte => (sbyte)0,
        Char => '\0',
        Short => (short)0,
        Int => 0,
        Long => 0L,
        Float => 0f,
        Double => 0d,
        _ => null,
    };

    /// <summary>The Java type of a value on the VM side; <paramref name="classOf"/> names the VM's own handles.</summary>
    public static string DescriptorOfValue(object? value, Func<object, string> classOf)
    {
        if (value is null) return Object;
        if (value is string) return String;
        if (value is AndroidJavaProxy proxy) return Descriptor(proxy.JavaInterface);
        // Strings, proxies, primitives and arrays are plain C# objects on the VM side, so they are
        // sorted out before classOf is asked about a handle.
        if (Primitive(value.GetType()) is { } primitive) return primitive;
        if (value is Array array)
        {
            var element = array.GetType().GetElementType()!;
            if (Primitive(element) is { } p) return "[" + p;
            if (element == typeof(string)) return "[" + String;
            // The C# element type doesn't name the Java one here, so it is worked out from the
            // elements, recursively for nested arrays.
            return "[" + CommonType(array.Cast<object?>().Select(e => DescriptorOfValue(e, classOf)), array.Cast<object?>().Select(e => e is null));
        }
        return Descriptor(classOf(value));
    }

    /// <summary>
    /// Gives the type that the non-null entries share exactly, otherwise Object. It looks for no
    /// common superclass: Integer beside Long gives Object, not Number. An empty or all-null list
    /// gives Object too.
    /// </summary>
    private static string CommonType(IEnumerable<string> types, IEnumerable<bool> nulls)
    {
        string? common = null;
        foreach (var (type, isNull) in types.Zip(nulls))
        {
            if (isNull) continue;
            if (common is null) common = type;
            else if (common != type) return Object;
        }
        return common ?? Object;
    }

    /// <summary>
    /// Both sbyte and byte stand for Java's signed byte. Types without a Java counterpart, such as
    /// uint or decimal, give null, and FromClr then rejects them.
    /// </summary>
    private static string? Primitive(Type t) =>
        t == typeof(int) ? Int
        : t == typeof(long) ? Long
        : t == typeof(bool) ? Boolean
        : t == typeof(float) ? Float
        : t == typeof(double) ? Double
        : t == typeof(sbyte) || t == typeof(byte) ? Byte
        : t == typeof(short) ? Short
        : t == typeof(char) ? Char
        : null;

    /// <summary>A boxed C# argument as the Java value it stands for.</summary>
    internal static JavaValue FromClr(object? arg) => arg switch
    {
        null => JavaValue.Null,
        AndroidJavaClass c => throw new ArgumentException($"JNI: a class reference ({c.JavaClassName}) cannot be passed as an argument"),
        AndroidJavaObject o => new JavaValue(Descriptor(o.JavaClassName), o.Handle()),
        AndroidJavaProxy p => new JavaValue(Descriptor(p.JavaInterface), p),
        string s => new JavaValue(String, s),
        byte b => new JavaValue(Byte, unchecked((sbyte)b)),
        Array a => ArrayFromClr(a),
        _ when Primitive(arg.GetType()) is { } type => new JavaValue(type, arg),
        _ => throw new ArgumentException($"JNI: Unknown argument type '{arg.GetType()}'"),
    };

    // Java receives a copy of an array, as JNI would make one.
    private static JavaValue ArrayFromClr(Array array)
    {
        var element = array.GetType().GetElementType()!;
        if (array.Rank != 1) throw new ArgumentException("JNI: only one-dimensional arrays can be passed");
        // The CLR lets a byte[] pass this test as well. Either way the bits are copied into a new
        // byte[], the form in which Java byte arrays cross to the VM, so -1 arrives as 255.
        if (array is sbyte[] signed)
        {
            var bytes = new byte[signed.Length];
            Buffer.BlockCopy(signed, 0, bytes, 0, bytes.Length);
            return new JavaValue("[B", bytes);
        }
        if (Primitive(element) is { } p) return new JavaValue("[" + p, array.Clone());
        if (element == typeof(string)) return new JavaValue("[" + String, array.Clone());
        var values = new JavaValue[array.Length];
        for (int i = 0; i < values.Length; i++)
        {
            // Elements go through the same conversion as single arguments, so wrapped objects
            // become handles and nested arrays are copied too.
            values[i] = FromClr(array.GetValue(i));
            // Primitives aren't boxed for the caller: an object[] holding an int gets the tag "I"
            // and throws.
            if (!IsReference(values[i].Type)) throw new ArgumentException($"JNI: an object array cannot hold a {values[i].Type} value");
        }
        // The tag follows the contents, not the C# type: an object[] holding only strings is
        // passed as String[].
        string type = "[" + CommonType(values.Select(v => v.Type), values.Select(v => v.IsNull));
        return new JavaValue(type, values.Select(v => v.Value).ToArray());
    }

    /// <summary>The descriptor asked for by Call&lt;T&gt;, Get&lt;T&gt; and friends.</summary>
    internal static string DescriptorOf(Type t)
    {
        if (t == typeof(void)) return Void;
        if (Primitive(t) is { } p) return p;
        if (t == typeof(string)) return String;
        // The wrapper doesn't say which Java class is expected, so the widest type is asked for;
        // Wrap reads the actual class from the result.
        if (t == typeof(AndroidJavaObject)) return Object;
        // Recursion adds one bracket per level: string[][] gives "[[Ljava/lang/String;". A
        // rectangular int[,] fails the rank test and throws.
        if (t.IsArray && t.GetArrayRank() == 1) return "[" + DescriptorOf(t.GetElementType()!);
        throw new ArgumentException($"JNI: Unknown return type '{t}'");
    }

    /// <summary>A Java result converted to what the caller asked for; Java null gives null (or zero).</summary>
    internal static T ToClr<T>(object? value, IJavaVM vm) => value is null ? default! : (T)ToClr(value, typeof(T), vm);

    /// <summary>
    /// Expects a type that DescriptorOf accepts. The order matters: after the wrapper, string and
    /// primitive cases, whatever is left is treated as an array.
    /// </summary>
    private static object ToClr(object value, Type t, IJavaVM vm)
    {
        if (t == typeof(AndroidJavaObject)) return AndroidJavaObject.Wrap(vm, value);
        if (t == typeof(string)) return (string)value;
        // Java's byte is signed, so its bits are reinterpreted: -1 comes back as 255.
        if (t == typeof(byte)) return unchecked((byte)Convert.ToSByte(value, CultureInfo.InvariantCulture));
        if (t.IsPrimitive) return Convert.ChangeType(value is char c && t != typeof(char) ? (int)c : value, t, CultureInfo.InvariantCulture);
        var source = (Array)value;
        // The copy is shallow: the caller gets its own outer array, but inner arrays are still
        // shared with the VM's value.
        if (source.GetType() == t) return source.Clone();
        var element = t.GetElementType()!;
        var result = Array.CreateInstance(element, source.Length);
        for (int i = 0; i < source.Length; i++)
        {
            // Null items are skipped, which leaves the slot at its default: null, or zero in a
            // primitive array.
            if (source.GetValue(i) is { } item) result.SetValue(ToClr(item, element, vm), i);
        }
        return result;
    }
}
