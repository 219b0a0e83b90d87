// The back-end client and its callers use the records, codes and envelope of the wire shared with the
// server under their own names, so there is one definition of each.
global using TapTree.Wire;
