#!/usr/bin/env bash
# Runs the campaign server bench on SQLite and on a throwaway PostgreSQL (default durability settings).
# Usage: bench/PoleRunner.Bench.Server/with-postgres.sh [SECONDS_PER_PHASE]
set -euo pipefail
cd "$(dirname "$0")/../.."
. tools/throwaway-postgres.sh
trap stop_postgres EXIT
trap "exit 130" INT TERM
dotnet build bench/PoleRunner.Bench.Server -c Release -nologo -v q >/dev/null
if start_postgres; then
  echo "$PG_MESSAGE"
  export POLERUNNER_BENCH_POSTGRES="$PG_CONNECTION;Maximum Pool Size=200"
else
  echo "$PG_MESSAGE; the bench runs on SQLite only"
fi
dotnet bench/PoleRunner.Bench.Server/bin/Release/net10.0/PoleRunner.Bench.Server.dll "$@"
