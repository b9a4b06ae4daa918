/*
 * Looks components up by the names content may write and checks the type found or the reason for
 * refusal. The small types in the first two namespaces supply the hard cases: one short name used
 * twice, a nested component, and types that look like candidates but are not. One index over this
 * assembly and the runtime's serves both theories.
 */
using Platform.Content;
using Platform.Scenes;

namespace Platform.Tests.Content.Kinds
{
    public sealed class Twin : Component { }
    /// <summary>
    /// Reached as "Inner", as "Holder.Inner" or by its full name; nesting is written with a dot,
    /// not the "+" of reflection.
    /// </summary>
    public static class Holder { public sealed class Inner : Component { } }
    public sealed class NotAComponent { }
    /// <summary>
    /// Open and abstract, so no instance could be made from its name.
    /// </summary>
    public abstract class Open<T> : Component { }
}

namespace Platform.Tests.Content.OtherKinds
{
    public sealed class Twin : Component { }
}

namespace Platform.Tests.Content
{
    /// <summary>Names content may give a component type by, found from the assemblies' type names.</summary>
    public class TypeIndexTests
    {
        /// <summary>
        /// Only the test assembly is passed in; BoxCollider is found because WithRuntime adds the
        /// platform's own.
        /// </summary>
        static readonly TypeIndex Index = new(TypeIndex.WithRuntime(new[] { typeof(TypeIndexTests).Assembly }));

        [Theory]
        [InlineData("TestBot", typeof(TestBot))]
        [InlineData("Platform.Tests.Content.TestBot", typeof(TestBot))]
        [InlineData("Inner", typeof(Kinds.Holder.Inner))]
        [InlineData("Holder.Inner", typeof(Kinds.Holder.Inner))]
        [InlineData("Platform.Tests.Content.Kinds.Holder.Inner", typeof(Kinds.Holder.Inner))]
        [InlineData("Platform.Tests.Content.OtherKinds.Twin", typeof(OtherKinds.Twin))]
        [InlineData("BoxCollider", typeof(Platform.Physics.BoxCollider))]
        public void A_component_is_found_by_each_name_it_may_be_written_by(string name, Type expected)
        {
            // The error is passed as the assertion's message, so a failed lookup says why.
            Assert.True(Index.TryFind(name, out var type, out var error), error);
            Assert.Same(expected, type);
        }

        [Theory]
        [InlineData("Twin", "component type 'Twin' is ambiguous: Platform.Tests.Content.Kinds.Twin, Platform.Tests.Content.OtherKinds.Twin; write the full name")]
        [InlineData("TestBto", "unknown component type 'TestBto'; did you mean 'TestBot'?")]
        [InlineData("NotAComponent", "unknown component type 'NotAComponent'")]
        [InlineData("Open", "unknown component type 'Open'")]
        [InlineData("Component", "unknown component type 'Component'")]
        public void A_name_that_is_no_single_component_is_refused_with_the_reason(string name, string message)
        {
            Assert.False(Index.TryFind(name, out _, out var error));
            // Only the beginning is compared, so a message may go on after it.
            Assert.StartsWith(message, error);
        }
    }
}
