/*
 * Checks how SendMessage and BroadcastMessage on a SceneObject find methods by name on its
 * behaviours and call them. Receiver offers methods of many shapes and notes each call in Got, so
 * a test sends a message and compares that list. Each test creates a Rig before its scene objects;
 * the Rig supplies the runtime, collects logged errors and steps the frames.
 */
namespace Engine.Tests;

public class MessageTests
{
    class Receiver : Behaviour
    {
        /// <summary>
        /// Holds the calls in the order they came, so the tests can check order and number as well
        /// as arrival.
        /// </summary>
        public readonly List<string> Got = [];
        public void Ping() => Got.Add("ping");
        public void Hit(int damage) => Got.Add("hit " + damage);
        public void Named(string? text) => Got.Add("named " + (text ?? "null"));
        /// <summary>
        /// Private, and still expected to receive.
        /// </summary>
        void Secret() => Got.Add("secret");
        public void Either() => Got.Add("either none");
        public void Either(string text) => Got.Add("either " + text);
        public virtual void Over() => Got.Add("over base");
        public int Ping(int a, int b) => a + b; // two arguments: never a receiver
        public int Count(string what)
        {
            Got.Add("count " + what);
            return Got.Count;
        }
        public bool Ready()
        {
            Got.Add("ready");
            return true;
        }
        /// <summary>
        /// Notes the value before raising it, so a parameter starting at 0 gives "bump 0".
        /// </summary>
        public void Bump(ref int n) => Got.Add("bump " + n++);
        public void Maybe(int? n) => Got.Add("maybe " + n);
    }

    sealed class DerivedReceiver : Receiver
    {
        public override void Over() => Got.Add("over derived");
    }

    /// <summary>
    /// Has none of the methods sent for, so it must be passed over without an error.
    /// </summary>
    sealed class Bystander : Behaviour { }

    sealed class ThrowingReceiver : Behaviour
    {
        public void Ping() => throw new InvalidOperationException("receiver broke");
    }

    /// <summary>
    /// Each row is the method name, the argument sent, and what Got must hold afterwards.
    /// </summary>
    public static TheoryData<string, object?, string[]> Cases => new()
    {
        { "Ping", null, ["ping"] },
        { "Ping", "ignored", ["ping"] },
        { "Hit", 7, ["hit 7"] },
        { "Hit", null, [] },             // a number cannot be null: skipped
        { "Hit", "seven", [] },          // the wrong type: skipped
        { "Named", "x", ["named x"] },
        { "Named", null, ["named null"] },
        { "Secret", null, ["secret"] },
        { "Either", null, ["either "] },    // a one-argument receiver is preferred, given null
        { "Either", "a", ["either a"] },
        { "Either", 3, ["either none"] }, // no one-argument match, so the bare one
        { "Over", null, ["over base"] },
        { "Count", "x", ["count x"] },   // what a receiver returns is dropped
        { "Ready", null, ["ready"] },
        { "Bump", null, ["bump 0"] },     // a by-ref parameter, given nothing, starts from its default
        { "Maybe", 4, ["maybe 4"] },
        { "Maybe", null, [] },
        { "Missing", null, [] },
        { "Missing", 5, [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_message_calls_the_method_of_that_name_that_takes_the_argument(string method, object? argument, string[] expected)
    {
        using var rig = new Rig();
        var o = new SceneObject("o");
        var r = o.AddBehaviour<Receiver>();
        o.AddBehaviour<Bystander>();
        o.SendMessage(method, argument);
        Assert.Equal(expected, r.Got);
        // A message that nobody takes is no error, whether the name is missing or the argument
        // does not fit.
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Every_behaviour_on_the_object_receives_once_and_an_override_is_called_once()
    {
        using var rig = new Rig();
        var o = new SceneObject("o");
        var a = o.AddBehaviour<Receiver>();
        var b = o.AddBehaviour<DerivedReceiver>();
        var disabled = o.AddBehaviour<Receiver>();
        // Being disabled stops no messages: this behaviour is expected to receive the same ones as
        // the first.
        disabled.Enabled = false;
        o.SendMessage("Over");
        o.SendMessage("Hit", 2);
        Assert.Equal(["over base", "hit 2"], a.Got);
        // The message must reach the override once, and must not call the base method as well.
        Assert.Equal(["over derived", "hit 2"], b.Got);
        Assert.Equal(["over base", "hit 2"], disabled.Got);
    }

    [Fact]
    public void A_throwing_receiver_is_logged_and_the_others_still_receive()
    {
        using var rig = new Rig();
        var o = new SceneObject("o");
        // Added first, so that its exception comes before the other receiver has had its turn.
        o.AddBehaviour<ThrowingReceiver>();
        var after = o.AddBehaviour<Receiver>();
        o.SendMessage("Ping");
        Assert.Equal(["ping"], after.Got);
        Assert.Contains(rig.Errors, e => e.Contains("Ping") && e.Contains("receiver broke"));
        // The exception is logged and counted once, and does not come out of SendMessage.
        Assert.Equal(1, rig.Rt.UnhandledErrors);
    }

    [Fact]
    public void Destroyed_objects_and_behaviours_receive_nothing_and_broadcast_reaches_children()
    {
        using var rig = new Rig();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.SetParent(parent);
        var onParent = parent.AddBehaviour<Receiver>();
        var onChild = child.AddBehaviour<Receiver>();
        parent.BroadcastMessage("Hit", 1);
        child.SendMessage("Ping");
        Assert.Equal(["hit 1"], onParent.Got);
        Assert.Equal(["hit 1", "ping"], onChild.Got);

        onChild.Destroy();
        // A step is run after Destroy so that the destruction has taken effect before the next
        // message is sent.
        rig.Step();
        parent.BroadcastMessage("Ping");
        Assert.Equal(["hit 1", "ping"], onChild.Got);
        parent.Destroy();
        rig.Step();
        parent.SendMessage("Ping");
        // Nothing was added since the first broadcast: the child's Ping went to the child alone,
        // and the later ones came after the child's behaviour and then the parent were destroyed.
        Assert.Equal(["hit 1", "ping"], onParent.Got);
    }

    [Fact]
    public void A_receiver_may_add_and_remove_behaviours_while_the_message_goes_round()
    {
        using var rig = new Rig();
        var o = new SceneObject("o");
        // Comes before the receiver, so the list of behaviours grows while the message is still on
        // its way to it.
        o.AddBehaviour<Adder>();
        var r = o.AddBehaviour<Receiver>();
        o.SendMessage("Ping");
        Assert.Equal(["ping"], r.Got);
        // The adder, the receiver and the one behaviour added during the message.
        Assert.Equal(3, o.Behaviours.Count);
    }

    [Theory]
    [InlineData("Destroy")]
    [InlineData("StopAllRoutines")]
    [InlineData("ToString")]
    [InlineData("OnFrame")]
    public void The_engines_own_methods_do_not_receive_messages(string method)
    {
        using var rig = new Rig();
        var o = new SceneObject("o");
        var plain = o.AddBehaviour<Bystander>();
        var probe = o.AddBehaviour<Probe>();
        // Drops what was recorded while setting up, so the last check sees just the message and
        // the step.
        Rig.Take();
        o.SendMessage(method);
        rig.Step();
        Assert.True(plain.Alive());
        // Probe has its own OnFrame, so the message reaches it and puts one extra "o:frame" before
        // the four calls of the normal step. The other names belong to the engine's base class and
        // must do nothing.
        Assert.Equal(method == "OnFrame" ? ["o:frame", "o:first", "o:fixed", "o:frame", "o:late"] : ["o:first", "o:fixed", "o:frame", "o:late"], Rig.Take());
    }

    sealed class Adder : Behaviour
    {
        public void Ping() => Owner.AddBehaviour<Receiver>();
    }
}
