-- A data module that version 1001 adds, so the patch brings a file the first install lacks.
return { headline = "version 1001" }
