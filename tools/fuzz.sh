#!/usr/bin/env bash
# Feeds damaged containers, indexes, OBJ/MTL text, campaign documents and ledgers to the game's readers:
# 100,000 inputs per format unless a count is given; one summary line per format; exit 1 on any fault.
# Usage: tools/fuzz.sh [inputs per format] [seed] [format...]
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build tools/PoleRunner.Fuzz -c Release -nologo -v q >/dev/null
exec dotnet tools/PoleRunner.Fuzz/bin/Release/net10.0/PoleRunner.Fuzz.dll "$@"
