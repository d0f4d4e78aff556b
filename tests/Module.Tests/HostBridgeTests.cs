/*
 * Checks the boundary between the static HostMethods and the host application, using a
 * RecordingHost that notes each call and returns prepared replies. One group of tests fixes what
 * goes out: method name, argument types and expected result kind. Another fixes what comes back:
 * values, nulls, and failures raised as HostCallException. The last covers JudgeHome, which
 * combines two host answers into a static flag.
 */
using System.Reflection;
using Vantle.Engine;
using Vantle.Module.Bridge;
using Vantle.Module.Platform.Host;

namespace Vantle.Module.Tests;

public class HostBridgeTests
{
    private readonly RecordingHost _host = new();

    /// <summary>
    /// The test framework creates a new instance for each test case, so every case connects its own
    /// host to the static bridge and sees only its own calls.
    /// </summary>
    public HostBridgeTests()
    {
        _ = new Runtime();
        HostBridge.Connect(_host);
    }

    /// <summary>
    /// The expected text shows the call as the host receives it: strings in quotes, booleans bare,
    /// floats with an f, and the result kind behind the arrow. The prefix scene. marks calls to the
    /// scene activity instead of the current one. Note where the two sides differ: loadCreate sends
    /// its boolean as a string, getArLoad() sends an empty string, and upARMapItems inserts an
    /// empty second argument.
    /// </summary>
    public static TheoryData<Action, string> Calls => new()
    {
        { () => HostMethods.cancreate(), "cancreate() -> bool" },
        { () => HostMethods.getARMap(), "getARMap() -> string" },
        { () => HostMethods.clickRedPacket(), "clickRedPacket() -> none" },
        { () => HostMethods.getArLoad(), "getArLoad(\"\") -> bool" },
        { () => HostMethods.getisDarkMode(), "getisDarkMode(\"0\") -> bool" },
        { () => HostMethods.loadCreate(true), "loadCreate(\"true\") -> bool" },
        { () => HostMethods.loadCreate(false), "loadCreate(\"false\") -> bool" },
        { () => HostMethods.getARMapItems("m1", true), "getARMapItems(\"m1\", true) -> string" },
        { () => HostMethods.getARMapItems("m1", false), "getARMapItems(\"m1\", false) -> string" },
        { () => HostMethods.ifshowDelete("prop-owner", "map-owner"), "ifshowDelete(\"prop-owner\", \"map-owner\") -> none" },
        { () => HostMethods.ifshowDelete(false), "ifshowDelete(false) -> none" },
        { () => HostMethods.setSelectZ(1.5f), "setSelectZ(1.5f) -> none" },
        { () => HostMethods.getSelectedZ(), "getSelectedZ() -> float" },
        { () => HostMethods.clickVideo("http://v", null), "clickVideo(\"http://v\", null) -> none" },
        { () => HostMethods.upARMapItems("m1", "{}"), "upARMapItems(\"m1\", \"\", \"{}\") -> string" },
        { () => HostMethods.saveARMapItems("m1", "name", "s1", "{}"), "saveARMapItems(\"m1\", \"name\", \"s1\", \"{}\") -> string" },
        { () => HostMethods.showItem(), "showItem(\"\") -> bool" },
        { () => HostMethods.getHAActive(), "scene.getHAActive(\"\") -> bool" },
        { () => HostMethods.getselectIdOfSceneActivity(), "scene.getselectId() -> string" },
        { () => HostMethods.getselectId(), "getselectId() -> string" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_method_goes_out_with_its_own_argument_types_and_result_kind(Action call, string expected)
    {
        call();
        // Comparing with a one-element array also proves that the method makes no second call.
        Assert.Equal(new[] { expected }, _host.Signatures);
    }

    /// <summary>The host declares exactly these methods; a name spelt differently here is a call the host cannot answer.</summary>
    private static readonly string[] HostMethodNames =
    [
        "backToAR", "backToARHome", "cancreate", "choseVideo", "clickEmptyTwice", "clickImage",
        "clickImageActivity", "clickRedPacket", "clickTextActivity", "clickUsers", "clickVideo",
        "clickVideoActivcity", "copyItem", "deleteWarning", "Deletegltflist", "gameClickEnter",
        "getARMap", "getARMapItems", "getArLoad", "getHAActive", "getId", "getIfManager", "getisDarkMode",
        "getLocationPermission", "getLongtitude", "getLongtitudeMoreOne", "getSelectedZ", "getselectId",
        "getShowList", "getUPActive", "gotoFriend", "gototestscene", "hasOperationAuthority",
        "hintOpen", "ifshowDelete", "loadCreate", "Notmapwarning", "remeberanimation", "saveARMapItems",
        "saveMapPic", "selectVideo", "setImage", "setMoveZ", "setRecordUrl", "setSelectZ",
        "setValue", "showDoubleClickGestureHint", "showItem", "showList", "showNextMODEL",
        "startRecorder", "toast_module", "unzipmodulecreate", "upARMapItems",
    ];

    [Fact]
    public void The_bridge_calls_exactly_the_host_methods_the_host_declares()
    {
        // Reflection picks up every public static method, so a newly added one is checked without
        // touching this test, and its host name must be in the list above.
        foreach (var method in typeof(HostMethods).GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            // Parameters that are neither bool nor float get the string x, so a method with, say,
            // an int parameter would fail in Invoke until a case is added here. The cast to object
            // gives the float and string branches a common type.
            var args = method.GetParameters().Select(p => p.ParameterType == typeof(bool) ? false : p.ParameterType == typeof(float) ? (object)0f : "x").ToArray();
            method.Invoke(null, args);
        }
        Assert.Equal(54, HostMethodNames.Length);
        // Overloads such as ifshowDelete, and the two getselectId variants, reach the same host
        // name, hence Distinct. Ordinal order is case-sensitive and independent of the machine's
        // culture, and equality fails on missing as well as on surplus names.
        Assert.Equal(HostMethodNames.Order(StringComparer.Ordinal), _host.Calls.Select(c => c.Method).Distinct().Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Typed_results_come_back_unchanged()
    {
        // The last answer is a string reply holding null. It has to arrive as null, neither as an
        // empty string nor as a failure.
        _host.Answer("getArLoad", true).Answer("getId", "user-7").Answer("getSelectedZ", 2.25f).Answer("getLongtitude", HostValue.String(null));
        Assert.True(HostMethods.getArLoad());
        Assert.Equal("user-7", HostMethods.getId());
        Assert.Equal(2.25f, HostMethods.getSelectedZ());
        Assert.Null(HostMethods.getLongtitude());
    }

    /// <summary>
    /// Three ways to fail: the host reports an error, there is no activity to call, or the reply
    /// has the wrong kind. The text "true" is not converted to a boolean.
    /// </summary>
    public static TheoryData<HostReply, string> Failures => new()
    {
        { HostReply.Failed("no such method"), "no such method" },
        { HostReply.Absent, "no current activity" },
        { HostReply.Of("true"), "String where Bool" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_call_ends_the_operation_with_the_reason(HostReply reply, string reason)
    {
        _host.Answer("cancreate", reply);
        var e = Assert.Throws<HostCallException>(() => HostMethods.cancreate());
        Assert.Contains(reason, e.Message);
        Assert.Equal("cancreate", e.Method);
    }

    [Fact]
    public void The_scene_activity_may_be_absent_but_its_errors_still_fail()
    {
        // For this call an absent activity is an ordinary outcome and gives null, whereas
        // cancreate throws on the same reply. A reported error throws in both.
        _host.Answer("getHAActive", HostReply.Absent);
        Assert.Null(HostMethods.getHAActive());
        _host.Answer("getHAActive", HostReply.Failed("broken"));
        Assert.Throws<HostCallException>(() => HostMethods.getHAActive());
    }

    /// <summary>
    /// Judging starts from the flag's old value. A true from getHAActive sets it, while false or
    /// absence leaves it alone; then a true from getUPActive clears it. With true, true and an old
    /// value of false, the flag goes up and down again and ends as false.
    /// </summary>
    [Theory]
    [InlineData(null, false, false, false)] // scene activity absent, not under it: the flag keeps false
    [InlineData(null, false, true, true)]   // ... and keeps true
    [InlineData(true, false, false, true)]
    [InlineData(true, true, false, false)]  // the current activity has the last word
    [InlineData(false, false, true, true)]
    [InlineData(null, true, true, false)]
    public void The_scene_activity_flag_follows_both_activities(bool? haActive, bool upActive, bool before, bool after)
    {
        // The nullable boolean carries three states, null standing for an absent activity, not for
        // an answer of false.
        _host.Answer("getHAActive", haActive is { } a ? HostReply.Of(a) : HostReply.Absent).Answer("getUPActive", upActive);
        JudgeHome.isModuleSceneActivity = before;
        JudgeHome.judge();
        Assert.Equal(after, JudgeHome.isModuleSceneActivity);
        // Static state: later tests expect to start from false.
        JudgeHome.isModuleSceneActivity = false;
    }
}
