error("corpus boom")
