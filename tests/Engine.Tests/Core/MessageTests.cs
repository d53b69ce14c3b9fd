/*
 * Sends messages by name to an object carrying two behaviours and checks which methods run, with
 * which overload, and at what memory cost. Craft builds the object and steps the world once before
 * a test sends anything; the caller then owns the returned world and disposes it. The receivers
 * only count or record calls, so the tests read the outcome from their fields.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;

namespace Dustline.Engine.Tests.Core;

public class MessageTests
{
    private sealed class Hull : Behaviour
    {
        public float Damage;
        public int Landings;
        public string? Note;

        /// <summary>
        /// Private on purpose for the test: a message has to find handlers that are not public.
        /// </summary>
        private void ApplyDamage(float amount) => Damage += amount;
        private void Landing() => Landings++;
        public void Say(string note) => Note = note;
        public void Say() => Note = "(nothing)";
    }

    private sealed class Other : Behaviour
    {
        public int Landings;
        public void Landing() => Landings++;
    }

    private static (TestWorld, SceneObject, Hull, Other) Craft()
    {
        var t = new TestWorld();
        SceneObject o = null!;
        Hull hull = null!;
        Other other = null!;
        t.Build(w =>
        {
            o = w.CreateObject("Craft");
            hull = o.AddComponent<Hull>();
            other = o.AddComponent<Other>();
        });
        t.Step();
        return (t, o, hull, other);
    }

    [Fact]
    public void EveryActiveReceiverTakesTheMessageByItsArgument()
    {
        var (t, o, hull, other) = Craft();
        using (t)
        {
            o.SendMessage("ApplyDamage", 12.5f);
            o.SendMessage("Landing");
            o.SendMessage("Say", "pull up");
            Assert.Equal((12.5f, 1, 1, "pull up"), (hull.Damage, hull.Landings, other.Landings, hull.Note));

            // A value the receiver cannot take falls back to its overload without one; no receiver is no error.
            o.SendMessage("Say", 3);
            Assert.Equal("(nothing)", hull.Note);
            o.SendMessage("NoSuchMessage", 1);

            other.Enabled = false;
            // The disabled receiver is passed over, so its count stays at 1 while the hull goes to
            // 2.
            o.SendMessage("Landing");
            Assert.Equal((2, 1), (hull.Landings, other.Landings));
        }
    }

    [Fact]
    public void AMessageEveryStepAllocatesNothingOnceWarm()
    {
        var (t, o, hull, _) = Craft();
        using (t)
        {
            for (int i = 0; i < 100; i++) o.SendMessage("Landing");
            // The smallest of three rounds is kept, so a stray allocation in one round does not
            // fail the test.
            long least = long.MaxValue;
            for (int round = 0; round < 3; round++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 1000; i++) o.SendMessage("Landing");
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            Assert.Equal(0, least);
            // The 100 warm-up sends and three rounds of 1000 make 3100, which proves that the
            // measured calls were delivered.
            Assert.Equal(3100, hull.Landings);
        }
    }
}
