-- The wire protocol's schema: command numbers and field lists, read by the codec.
-- Version 1001 adds the chat line.
return { chat = 1001 }
