namespace Vm.Game.Tests.Reliability;

/// <summary>One hostile version of a content file: what was done to it, and its bytes.</summary>
public sealed record ContentMutant(string File, string What, byte[] Bytes);
