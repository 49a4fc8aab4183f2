/*
 * Runs the same calls through both forms of DesignerCall.Invoker, typed and reflective, and
 * expects equal results, equal error text and equal exceptions. For picks the form through its
 * typed flag, and Call supplies the hook description that InvokeWith needs.
 */
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Tests.Loading;

namespace LabFisika.Engine.Tests.Scenes;

/// <summary>
/// A bound call reaches its method through typed code made for it, or, in a build compiled wholly
/// ahead of time, through reflection: the two must behave alike.
/// </summary>
public sealed class CallInvokerTests
{
    /// <summary>
    /// A null parameter looks up a method without arguments, as for "gagal". The lookup must
    /// succeed, since its result is used without a check.
    /// </summary>
    private static DesignerCall.Invoker For(Type type, string name, Type? parameter, bool typed) =>
        DesignerCall.Invoker.For(DesignerCall.FindMethod(type, name, parameter)!, typed);

    /// <summary>
    /// No target object is set, and the error text expected below has "?" in front of the component
    /// name.
    /// </summary>
    private static DesignerCall Call(string method) => new() { ComponentType = typeof(cek_uji), Method = method, ArgumentKind = CallArgument.EventValue };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Fixed_and_event_values_reach_the_method(bool typed)
    {
        var c = new cek_uji();
        var field = new jawaban_uji { text = "3,5" };

        // Invoke passes a fixed argument, InvokeWith a value from an event. Both kinds are mixed
        // on one object so that Seen also proves the order.
        For(typeof(cek_uji), "ketik", typeof(string), typed).Invoke(c, "tetap");
        For(typeof(cek_uji), "ketik", typeof(string), typed).InvokeWith(c, "tiga", Call("ketik"));
        For(typeof(cek_uji), "geser", typeof(float), typed).InvokeWith(c, 0.75f, Call("geser"));
        For(typeof(cek_uji), "geser", typeof(float), typed).Invoke(c, 2f);
        For(typeof(cek_uji), "cek_nilai", typeof(jawaban_uji), typed).Invoke(c, field);

        Assert.Equal(["ketik(tetap)", "ketik(tiga)", "geser(0.75)", "geser(2)", "cek_nilai(3,5)"], c.Seen);
    }

    [Fact]
    public void A_value_of_the_wrong_type_is_the_same_scene_error_either_way()
    {
        foreach (bool typed in new[] { true, false })
        {
            var c = new cek_uji();
            DesignerCall.Invoker geser = For(typeof(cek_uji), "geser", typeof(float), typed);

            SceneException text = Assert.Throws<SceneException>(() => geser.InvokeWith(c, "teks", Call("geser")));
            // A bare null gives the compiler no type to infer, so string is named. The error can
            // then still say String, although null has no runtime type.
            SceneException none = Assert.Throws<SceneException>(() => geser.InvokeWith<string?>(c, null, Call("geser")));

            Assert.Equal("call ?:cek_uji.geser takes a Single, but its hook passed a String", text.Message);
            Assert.Equal(text.Message, none.Message);
            // The mismatch must be caught before the method is entered.
            Assert.Empty(c.Seen);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_method_s_own_fault_comes_out_unwrapped(bool typed)
    {
        // Reflection normally wraps a fault in TargetInvocationException. Assert.Throws accepts
        // only the exact type, so a wrapped one would fail here.
        var e = Assert.Throws<InvalidOperationException>(() => For(typeof(rusak_uji), "gagal", null, typed).Invoke(new rusak_uji(), null));

        Assert.Equal("rusak di dalam", e.Message);
    }
}
