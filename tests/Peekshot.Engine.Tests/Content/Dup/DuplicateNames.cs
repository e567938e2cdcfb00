using Peekshot.Engine;

// Two components with one simple name, so content naming it is ambiguous.
namespace Peekshot.Engine.Tests.Content.First { public sealed class Twin : Component { } }
namespace Peekshot.Engine.Tests.Content.Second { public sealed class Twin : Component { } }
