// The traffic loop component is named Path; in these tests a bare Path stays the file-system one.
global using Path = System.IO.Path;
