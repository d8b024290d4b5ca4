// Each run is two game processes with paced clocks: one run at a time keeps their pace.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
