#!/usr/bin/env bash
# Rebuilds the reference save fixtures (the new and the first-generation save) with Mono's binary serialiser (Debian: apt-get install mono-mcs mono-runtime).
# Only needed when the fixture's values change; the tests and CI read the committed file and need no Mono.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
out="$(cd "$here/../.." && pwd)/tests/Marlowick.Game.Tests/Save/Reference/storedData.mono.save"
build="$(mktemp -d)"
trap 'rm -rf "$build"' EXIT
mcs -nologo -target:library -out:"$build/Marlowick.Engine.dll" "$here/Engine.cs"
mcs -nologo -target:library -out:"$build/Marlowick.Game.dll" -r:"$build/Marlowick.Engine.dll" "$here/Game.cs"
mcs -nologo -out:"$build/ReferenceSave.exe" -r:"$build/Marlowick.Engine.dll" -r:"$build/Marlowick.Game.dll" "$here/Program.cs"
mkdir -p "$(dirname "$out")"
(cd "$build" && mono ReferenceSave.exe "$out" "$(dirname "$out")/savedData.mono.save")
echo "wrote $(dirname "$out") with $(mono --version | head -1)"
