// Scene tests boot whole scenes whose subsystems keep process-wide state (the ad manager, the room's
// statics, the loading window), so they run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
