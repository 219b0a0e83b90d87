// The back-end client and its callers use the records, codes and envelope of the wire shared with the
// server (namespace KorSDK) and its request building and signing (TapTree.Wire), so there is one
// definition of each.
global using KorSDK;
global using TapTree.Wire;
