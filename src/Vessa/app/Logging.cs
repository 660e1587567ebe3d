using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Kiln.Diagnostics;

namespace Vessa.App;

/// <summary>
/// Debug trace hooks that game code calls at many points. They write only in a development build
/// (the composition switches them on); the release build writes nothing.
/// </summary>
public static class Logging
{
    /// <summary>Nesting shown before a field's value is cut to "{…}".</summary>
    public const int MaxDepth = 16;

    public const string Repeated = "{…}";
    public const string FailedToString = "<failed ToString>";
    public const string Invalid = "<invalid>";

    /// <summary>On in a development build only.</summary>
    public static bool Enabled { get; set; }

    /// <summary>A trace line: the calling class and method, then <paramref name="tag"/>, joined by " :: ".</summary>
    public static void LogMethod(string tag, [CallerMemberName] string method = "", [CallerFilePath] string file = "")
    {
        if (!Enabled) return;
        Log.Info($"{Path.GetFileNameWithoutExtension(file)} :: {method} :: {tag}");
    }

    /// <summary>The value an expression reads, with every public field of it.</summary>
    public static void LogFields<T>(Expression<Func<T>> expression, [CallerMemberName] string method = "", [CallerFilePath] string file = "")
    {
        if (!Enabled) return;
        var (name, value) = ParseExpression(expression);
        Log.Info($"{Path.GetFileNameWithoutExtension(file)} :: {method} :: {name} = {{{FieldwiseToString(typeof(T), value)}}}");
    }

    /// <summary>The name and value an expression reads, after <paramref name="tag"/>.</summary>
    public static void LogWithName<T>(Expression<Func<T>> expression, string tag, [CallerMemberName] string method = "", [CallerFilePath] string file = "")
    {
        if (!Enabled) return;
        var (name, value) = ParseExpression(expression);
        Log.Info($"{Path.GetFileNameWithoutExtension(file)} :: {method} :: {tag} {name} = {value}");
    }

    /// <summary>
    /// The name an expression reads (a member, a call on a member as "member.Method", another call
    /// as its method name, anything else "&lt;invalid&gt;") and the expression's value.
    /// </summary>
    public static (string Name, T Value) ParseExpression<T>(Expression<Func<T>> expression)
    {
        ArgumentNullException.ThrowIfNull(expression);
        var name = expression.Body switch
        {
            MemberExpression member => member.Member.Name,
            MethodCallExpression { Object: MemberExpression target } call => target.Member.Name + "." + call.Method.Name,
            MethodCallExpression call => call.Method.Name,
            _ => Invalid,
        };
        return (name, expression.Compile()());
    }

    /// <summary>
    /// "name=value" for every public field, joined with ", ". A field whose type has a text form of its
    /// own shows it; any other shows its own fields in braces. An object met again on the way down
    /// (a cycle) and anything deeper than <see cref="MaxDepth"/> show "{…}", so no object graph can
    /// overflow the stack.
    /// </summary>
    public static string FieldwiseToString(Type type, object? value)
    {
        ArgumentNullException.ThrowIfNull(type);
        var text = new StringBuilder();
        var path = new HashSet<object>(ReferenceEqualityComparer.Instance);
        AppendFields(text, type, value, path, 0);
        return text.ToString();
    }

    private static void AppendFields(StringBuilder text, Type type, object? value, HashSet<object> path, int depth)
    {
        if (value is null) return;
        var entered = !type.IsValueType && path.Add(value);
        try
        {
            var first = true;
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (!first) text.Append(", ");
                first = false;
                text.Append(field.Name).Append('=');
                object? fieldValue;
                try { fieldValue = field.GetValue(value); }
                catch { text.Append(FailedToString); continue; }
                AppendValue(text, field.FieldType, fieldValue, path, depth + 1);
            }
        }
        finally
        {
            if (entered) path.Remove(value);
        }
    }

    private static void AppendValue(StringBuilder text, Type fieldType, object? value, HashSet<object> path, int depth)
    {
        if (value is null)
        {
            text.Append("null");
            return;
        }
        var type = value.GetType();
        if (HasOwnToString(type))
        {
            try { text.Append(value.ToString()); }
            catch { text.Append(FailedToString); }
            return;
        }
        if (depth > MaxDepth || (!type.IsValueType && path.Contains(value)))
        {
            text.Append(Repeated);
            return;
        }
        text.Append('{');
        AppendFields(text, type, value, path, depth);
        text.Append('}');
    }

    private static bool HasOwnToString(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal)) return true;
        var method = type.GetMethod(nameof(ToString), BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        return method != null && method.DeclaringType != typeof(object) && method.DeclaringType != typeof(ValueType);
    }
}
