// The framework's and the network's tests share process-wide state (the platform services, the
// network manager, the singletons), so their collections take turns rather than overlap.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
