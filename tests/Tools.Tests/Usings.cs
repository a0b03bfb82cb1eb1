[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Tools.Tests;
