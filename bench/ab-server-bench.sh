#!/usr/bin/env bash
# Load benchmark of the A/B server on SQLite and, when Debian's PostgreSQL can be installed and
# started (or UPDRIFT_TEST_POSTGRES names a database), on PostgreSQL. Loopback only; bounded.
# Arguments go to the benchmark: --requests N --concurrency N --seconds S --rounds N --out FILE
set -uo pipefail
cd "$(dirname "$0")/.."
source .ci/services/postgres.sh
dotnet run -c Release --project bench/Updrift.AbServer.Bench -- "$@"
