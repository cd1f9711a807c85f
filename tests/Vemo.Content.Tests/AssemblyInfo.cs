// Built bundles share names (ui_common, ...) and the engine keeps one open bundle per name, so tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
