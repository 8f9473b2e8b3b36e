// These tests run one at a time: labels share the process-wide fonts, whose glyph atlases grow as text needs them.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
