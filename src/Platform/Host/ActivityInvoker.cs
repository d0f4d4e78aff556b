/*
 * Finds the method by reflection on each call and turns the outcome into a reply. TypeOf maps the
 * value kinds to the CLR types used in the search, Box unwraps the arguments for the call, and the
 * result is wrapped again by the kind asked for.
 */
using System.Reflection;
using Vantle.Module.Platform.Host;

namespace Vantle.Platform.Host;

/// <summary>
/// Calls a host method on an in-process activity object, found the way a host finds it: by
/// name, by the exact types of the arguments passed and by the result type asked for.
/// </summary>
public static class ActivityInvoker
{
    public static HostReply Invoke(object activity, HostCall call)
    {
        // An argument without a value maps to void, which no parameter can have, so such a call
        // ends in the failed reply below.
        var parameters = call.Args.Select(a => TypeOf(a.Kind)).ToArray();
        var returns = TypeOf(call.Returns);
        var method = activity.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => m.Name == call.Method && m.ReturnType == returns &&
                                 m.GetParameters().Select(p => p.ParameterType).SequenceEqual(parameters));
        if (method is null) return HostReply.Failed($"the host has no method {call}");
        object? result;
        try
        {
            result = method.Invoke(activity, call.Args.Select(Box).ToArray());
        }
        catch (TargetInvocationException e)
        {
            // Reflection wraps what the method threw, so the inner message is the one reported.
            return HostReply.Failed((e.InnerException ?? e).Message);
        }
        // The casts hold because the search matched the return type exactly.
        return HostReply.Of(call.Returns switch
        {
            HostKind.Bool => HostValue.Bool((bool)result!),
            HostKind.String => HostValue.String((string?)result),
            HostKind.Float => HostValue.Float((float)result!),
            _ => HostValue.None,
        });
    }

    private static Type TypeOf(HostKind kind) => kind switch
    {
        HostKind.Bool => typeof(bool),
        HostKind.String => typeof(string),
        HostKind.Float => typeof(float),
        _ => typeof(void),
    };

    private static object? Box(HostValue value) => value.Kind switch
    {
        HostKind.Bool => value.AsBool,
        HostKind.String => value.AsString,
        HostKind.Float => value.AsFloat,
        _ => throw new ArgumentException("an argument has no value"),
    };
}
