using Engine;

namespace Platform.Tests.Other;

// the other half of the "Twin" pair in ContentFormatTests
[ContentName("Twin")]
public sealed class TwinB : Behaviour { }
