-- The wire protocol's schema: command numbers and field lists, read by the codec.
return {}
