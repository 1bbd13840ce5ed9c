// Small folders that each name Hub through one kind of reference only, so the folder-graph
// reader is shown to find every kind: a kind it missed would leave that folder's edge out.
#pragma warning disable CA1812, CA1822, CA1852, IDE0051, IDE0052, IDE0059, IDE0060, CS0169, CS0649

namespace CoinOrbit.Tests.Architecture.CycleFixture.Hub
{
    /// <summary>
    /// Inside a sibling namespace of the fixture the bare word Hub binds to the namespace
    /// CycleFixture.Hub, so the other folders must write Hub.Hub to reach this class.
    /// </summary>
    internal class Hub
    {
        public static int Count;

        public static void Touch()
        {
        }

        public int Value;

        // The one way back, so the fixture holds one cycle.
        private readonly Construction.Maker? _maker;
    }

    internal interface IHub
    {
        void Run();
    }

    internal sealed class HubException : Exception
    {
    }

    /// <summary>
    /// The base is written System.Attribute because a plain Attribute would bind to the sibling
    /// namespace CycleFixture.Attribute.
    /// </summary>
    [AttributeUsage(AttributeTargets.All)]
    internal sealed class MarkAttribute : System.Attribute
    {
    }
}

namespace CoinOrbit.Tests.Architecture.CycleFixture.BaseType
{
    internal sealed class Derived : Hub.Hub
    {
    }
}

namespace CoinOrbit.Tests.Architecture.CycleFixture.FieldType
{
    internal sealed class Holder
    {
        /// <summary>
        /// Nothing reads the field, so the field's signature is the one place where the reference
        /// shows.
        /// </summary>
        private Hub.Hub? _hub;
    }
}

namespace CoinOrbit.Tests.Architecture.CycleFixture.Construction
{
    internal sealed class Maker
    {
        /// <summary>
        /// The return type is object, which leaves the constructor call in the body as the only
        /// mention of Hub.
        /// </summary>
        public object Make() => new Hub.Hub();
    }
}

namespace CoinOrbit.Tests.Architecture.CycleFixture.StaticCall
{
    internal sealed class Caller
    {
        public void Call() => Hub.Hub.Touch();
    }
}

namespace CoinOrbit.Tests.Architecture.CycleFixture.TypeOf
{
    internal sealed class Asker
    {
        public Type Ask() => typeof(Hub.Hub);
    }
}

namespace CoinOrbit.Tests.Architecture.CycleFixture.Closure
{
    internal sealed class Capturer
    {
        /// <summary>
        /// The lambda captures seed, so its body is compiled into a nested class. The edge comes
        /// out right only if that class counts as Capturer.
        /// </summary>
        public Func<int> Capture(int seed) => () => seed + ((Hub.Hub)null!).Value;
    }
}

namespace CoinOrbit.Tests.Architecture.CycleFixture.CatchType
{
    internal sealed class Catcher
    {
        public int Catch(Action action)
        {
            try
            {
                action();
                return 0;
            }
            catch (Hub.HubException)
            {
                // The exception is given no variable, so HubException is named by the method's
                // exception region and not by its locals.
                return 1;
            }
        }
    }
}

namespace CoinOrbit.Tests.Architecture.CycleFixture.Interface
{
    internal sealed class Implementer : Hub.IHub
    {
        public void Run()
        {
        }
    }
}

namespace CoinOrbit.Tests.Architecture.CycleFixture.Parameter
{
    internal sealed class Taker
    {
        /// <summary>
        /// Hub sits two layers down, in an array passed by reference, so the signature must be
        /// unwrapped to find it.
        /// </summary>
        public int Take(ref Hub.Hub?[] hubs) => hubs.Length;
    }
}

namespace CoinOrbit.Tests.Architecture.CycleFixture.Attribute
{
    [Hub.Mark]
    internal sealed class Marked
    {
    }
}

namespace CoinOrbit.Tests.Architecture.CycleFixture.GenericArgument
{
    internal sealed class Lister
    {
        /// <summary>
        /// Hub is an argument of an argument, which only a recursive walk of the constructed type
        /// reaches.
        /// </summary>
        public int Count() => new List<KeyValuePair<string, Hub.Hub>>().Count;
    }
}

namespace CoinOrbit.Tests.Architecture.CycleFixture.StaticField
{
    internal sealed class Reader
    {
        public int Read() => Hub.Hub.Count;
    }
}

namespace CoinOrbit.Tests.Architecture.CycleFixture.AttributeArgument
{
    /// <summary>
    /// The typeof argument is stored as a type name in the attribute's blob, not as a token.
    /// </summary>
    [System.Diagnostics.DebuggerTypeProxy(typeof(Hub.Hub))]
    internal sealed class Proxied
    {
    }
}
