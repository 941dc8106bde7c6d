# Sourced by .ci/run (and by a developer before `dotnet test`): installs and starts, on loopback only,
# the PostgreSQL the anchor cloud's PostgreSQL tests use, and exports CORVANE_TEST_POSTGRES for them.
# The test role's password is made fresh on each run; it is never written to a file. Also installs
# redis-server, which the relay cluster's Redis test starts for itself on a free loopback port.

corvane_start_postgres() {
  local sudo=""; [ "$(id -u)" -ne 0 ] && sudo="sudo"
  if ! command -v pg_lsclusters >/dev/null 2>&1 || [ -z "$(ls /usr/lib/postgresql 2>/dev/null)" ]; then
    export DEBIAN_FRONTEND=noninteractive
    $sudo apt-get update -qq || true
    $sudo apt-get install -y -qq postgresql >/dev/null
  fi

  local version cluster
  version="$(ls /usr/lib/postgresql | sort -n | tail -1)"
  cluster="$(pg_lsclusters -h | awk -v v="$version" '$1 == v { print $2; exit }')"
  if [ -z "$cluster" ]; then
    cluster=main
    $sudo pg_createcluster "$version" "$cluster" >/dev/null
  fi
  # Loopback only, whatever the cluster's own configuration says.
  $sudo pg_conftool "$version" "$cluster" set listen_addresses localhost
  $sudo pg_ctlcluster "$version" "$cluster" start >/dev/null 2>&1 || $sudo pg_ctlcluster "$version" "$cluster" reload

  local port password
  port="$(pg_lsclusters -h | awk -v v="$version" -v c="$cluster" '$1 == v && $2 == c { print $3 }')"
  password="$(head -c 24 /dev/urandom | od -An -tx1 | tr -d ' \n')"
  local as_postgres="runuser -u postgres --"; [ "$(id -u)" -ne 0 ] && as_postgres="sudo -u postgres"
  $as_postgres psql -q -p "$port" -v ON_ERROR_STOP=1 -v pw="$password" >/dev/null <<'SQL'
SELECT format('CREATE ROLE corvane_test LOGIN CREATEDB PASSWORD %L', :'pw')
WHERE NOT EXISTS (SELECT 1 FROM pg_roles WHERE rolname = 'corvane_test') \gexec
ALTER ROLE corvane_test LOGIN CREATEDB PASSWORD :'pw';
SQL
  export CORVANE_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=corvane_test;Password=$password;Database=postgres"
  echo "PostgreSQL $version/$cluster on 127.0.0.1:$port for the tests"
}

corvane_install_redis() {
  command -v redis-server >/dev/null 2>&1 && return
  local sudo=""; [ "$(id -u)" -ne 0 ] && sudo="sudo"
  export DEBIAN_FRONTEND=noninteractive
  $sudo apt-get update -qq || true
  # The package's own service is not wanted: the test runs its own server on loopback.
  $sudo apt-get install -y -qq redis-server >/dev/null
  $sudo service redis-server stop >/dev/null 2>&1 || true
}

corvane_start_postgres
corvane_install_redis
