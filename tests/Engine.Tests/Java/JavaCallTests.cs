/*
 * Checks calls from AndroidJavaClass and AndroidJavaObject into Java classes that are faked with
 * JavaInstance and registered in JavaBridge. The constructor declares an ads object and registers
 * a manager class that holds it in a static field. Most tests fetch that object through the
 * manager and call its methods. A call is matched by name and by a JNI signature made from the
 * argument and result types, and bodies that use Record leave a line in _calls. Registration must
 * come before a test opens the class, since opening an unknown class throws.
 */
using Lantern.Testing;

namespace Lantern.Engine.Tests.Java;

public sealed class JavaCallTests : IDisposable
{
    private const string Manager = "com.tarnik.sdks.SdkManager";
    private const string Ads = "com.tarnik.sdks.AdSdkManager";

    private readonly EngineTestHost _host = new();
    private readonly List<string> _calls = [];
    private readonly JavaInstance _ads;

    public JavaCallTests()
    {
        _ads = new JavaInstance(Ads)
            .Method("showVideo", "(Ljava/lang/String;Ljava/lang/String;Ljava/lang/String;)V", a => Record("showVideo", a))
            .Method("setAdNum", "(II)V", a => Record("setAdNum", a))
            .Method("isCN", "()Z", _ => true)
            .Method("count", "(J)J", a => (long)a[0]! + 1)
            .Method("half", "(D)D", a => (double)a[0]! / 2)
            .Method("echo", "(Ljava/lang/String;)Ljava/lang/String;", a => a[0])
            .Method("self", "()Ljava/lang/Object;", _ => null)
            .Method("broken", "()V", _ => throw new InvalidOperationException("boom"))
            .Method("lies", "()I", _ => "not an int");
        // True only if a wrapper passed as an argument reaches the body as the registered instance
        // itself.
        _ads.Method("same", "(Ljava/lang/Object;)Z", a => ReferenceEquals(a[0], _ads));
        JavaBridge.Register(new JavaInstance(Manager)
            .StaticField("adSdkManager", _ads)
            .StaticField("version", 7)
            .StaticField("name", "desktop")
            .Method("ping", "(I)I", a => (int)a[0]! * 2));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Call_DeclaredSignatures_ReachTheBodyWithTheirArgumentsAndResults()
    {
        using var manager = new AndroidJavaClass(Manager);
        using var ads = manager.GetStatic<AndroidJavaObject>("adSdkManager");

        ads.Call("showVideo", "scene", "user", null);
        ads.Call("setAdNum", 1, 0);

        // The null third argument still matches the String parameter, and string.Join writes it as
        // nothing, hence the trailing comma.
        Assert.Equal(["showVideo scene,user,", "setAdNum 1,0"], _calls);
        Assert.True(ads.Call<bool>("isCN"));
        Assert.Equal(5L, ads.Call<long>("count", 4L));
        Assert.Equal(1.5, ads.Call<double>("half", 3.0));
        Assert.Equal("你好", ads.Call<string>("echo", "你好"));
        // The cast makes this one null argument; a bare null would be taken as the whole params
        // array.
        Assert.Null(ads.Call<string>("echo", (object?)null));
        Assert.Null(ads.Call<AndroidJavaObject>("self"));
        Assert.True(ads.Call<bool>("same", ads));
        Assert.Equal(Ads, ads.ClassName);
        Assert.Equal(6, manager.CallStatic<int>("ping", 3));
        Assert.Equal(7, manager.GetStatic<int>("version"));
        Assert.Equal("desktop", manager.GetStatic<string>("name"));
    }

    /// <summary>
    /// The expected messages show the signature built from the runtime types of the arguments.
    /// Nothing is widened or narrowed: 1L gives J, so (JI)V does not match the declared (II)V.
    /// </summary>
    [Theory]
    [InlineData("init", new object[] { 1 }, "No such method: com.tarnik.sdks.AdSdkManager.init(I)V")]
    [InlineData("setAdNum", new object[] { 1L, 0 }, "No such method: com.tarnik.sdks.AdSdkManager.setAdNum(JI)V")]
    [InlineData("setAdNum", new object[] { 1 }, "No such method: com.tarnik.sdks.AdSdkManager.setAdNum(I)V")]
    [InlineData("showVideo", new object[] { "a", "b", 3 }, "No such method: com.tarnik.sdks.AdSdkManager.showVideo(Ljava/lang/String;Ljava/lang/String;I)V")]
    public void Call_UndeclaredNameOrSignature_IsNoSuchMethod(string method, object[] args, string message)
    {
        using var ads = new AndroidJavaClass(Manager).GetStatic<AndroidJavaObject>("adSdkManager");

        var error = Assert.Throws<AndroidJavaException>(() => ads.Call(method, args));

        Assert.Equal(message, error.Message);
        // No recording body may have run for a call that failed to match.
        Assert.Empty(_calls);
    }

    [Fact]
    public void Call_WrongResultType_IsNoSuchMethodWithTheResultInTheSignature()
    {
        using var ads = new AndroidJavaClass(Manager).GetStatic<AndroidJavaObject>("adSdkManager");

        // The result type is part of the lookup: isCN is declared as ()Z, so asking for an int
        // looks for ()I, and a call without a result looks for ()V.
        Assert.Equal("No such method: com.tarnik.sdks.AdSdkManager.isCN()I", Assert.Throws<AndroidJavaException>(() => ads.Call<int>("isCN")).Message);
        Assert.Equal("No such method: com.tarnik.sdks.AdSdkManager.isCN()V", Assert.Throws<AndroidJavaException>(() => ads.Call("isCN")).Message);
    }

    [Fact]
    public void MissingClassAndField_AreClearErrors()
    {
        Assert.Equal("No such class: com.example.Nobody", Assert.Throws<AndroidJavaException>(() => new AndroidJavaClass("com.example.Nobody")).Message);

        using var manager = new AndroidJavaClass(Manager);
        Assert.Equal(
            "No such field: com.tarnik.sdks.SdkManager.userSdkManager",
            Assert.Throws<AndroidJavaException>(() => manager.GetStatic<AndroidJavaObject>("userSdkManager")).Message);
        // The field exists but holds an int. Asking for it as a string is reported as a missing
        // field too, and only the start of that message is fixed here.
        Assert.StartsWith(
            "No such field: com.tarnik.sdks.SdkManager.version",
            Assert.Throws<AndroidJavaException>(() => manager.GetStatic<string>("version")).Message,
            StringComparison.Ordinal);
    }

    [Fact]
    public void Call_JavaSideThrows_ReachesTheCallerWithTheExceptionInside()
    {
        using var ads = new AndroidJavaClass(Manager).GetStatic<AndroidJavaObject>("adSdkManager");

        var error = Assert.Throws<AndroidJavaException>(() => ads.Call("broken"));
        // The body's own exception is kept as the inner one, so a caller can still get at the
        // cause.
        Assert.IsType<InvalidOperationException>(error.InnerException);
        Assert.Contains("boom", error.Message, StringComparison.Ordinal);

        var lie = Assert.Throws<AndroidJavaException>(() => ads.Call<int>("lies"));
        Assert.Contains("AdSdkManager.lies()I", lie.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Call_UnsupportedArgumentType_IsAnArgumentError()
    {
        using var ads = new AndroidJavaClass(Manager).GetStatic<AndroidJavaObject>("adSdkManager");

        // Assert.Throws accepts only the exact type, so a type the bridge cannot express must give
        // ArgumentException and not the AndroidJavaException of a failed lookup. This holds for
        // float as an argument and as a result, and for AndroidJavaClass as a result.
        Assert.Throws<ArgumentException>(() => ads.Call("setAdNum", 1.5f, 0));
        Assert.Throws<ArgumentException>(() => ads.Call<float>("isCN"));
        Assert.Throws<ArgumentException>(() => ads.Call<AndroidJavaClass>("self"));
    }

    [Fact]
    public void Registry_UnregisterAndReset_ForgetTheClass()
    {
        // True because the constructor registered the class. The name can be registered again
        // afterwards, which the reset below relies on.
        Assert.True(JavaBridge.Unregister(Manager));
        Assert.Throws<AndroidJavaException>(() => new AndroidJavaClass(Manager));

        JavaBridge.Register(new JavaInstance(Manager));
        ProcessState.ResetAll();
        Assert.False(JavaBridge.IsRegistered(Manager));
    }

    [Fact]
    public void Call_FromOtherThreads_IsAllowed()
    {
        using var manager = new AndroidJavaClass(Manager);
        using var ads = manager.GetStatic<AndroidJavaObject>("adSdkManager");

        var results = Enumerable.Range(0, 8)
            .Select(i => Task.Run(() => manager.CallStatic<int>("ping", i)))
            .ToArray();
        var values = _host.Run(Task.WhenAll(results));

        // Task.WhenAll returns results in the order of the tasks, not of completion, so the values
        // must be 0, 2, 4 up to 14 whichever thread finishes first.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => i * 2), values);
    }

    [Fact]
    public void Declare_BadSignatureOrDuplicate_IsRejected()
    {
        // Rejected in turn are an unknown type letter, a signature without a result type, a second
        // isCN with the signature the constructor already declared, and a static field of type
        // float.
        Assert.Throws<ArgumentException>(() => new JavaInstance("a.B").Method("m", "(Q)V", _ => null));
        Assert.Throws<ArgumentException>(() => new JavaInstance("a.B").Method("m", "()", _ => null));
        Assert.Throws<ArgumentException>(() => _ads.Method("isCN", "()Z", _ => false));
        Assert.Throws<ArgumentException>(() => new JavaInstance("a.B").StaticField("f", 1.5f));
    }

    private object? Record(string name, object?[] args)
    {
        // Bridge calls may come from several threads, and List is not made for concurrent adds.
        lock (_calls)
        {
            _calls.Add(name + " " + string.Join(",", args));
        }

        // The methods recorded here are declared void, so there is no result to hand back.
        return null;
    }
}
