namespace Kestrova.Platform.Tests;

[CollectionDefinition("Scene", DisableParallelization = true)]
public sealed class SceneCollection { }
